/*
 * Decides whether two values match, by runtime type first and content second. DeepEquals compares
 * simple values and arrays itself and passes tables and dictionaries to helpers, which call back
 * into it for each entry's value, so nesting is followed by recursion.
 */
using System.Collections;

namespace Korvane.Relay.Values;

/// <summary>Comparison of values as the wire sees them: same type and same content, arrays and tables deeply.</summary>
public static class RelayValues
{
    public static bool DeepEquals(object? a, object? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        // Types must match exactly, so int 1 and long 1 differ; the casts of b below depend on
        // this.
        if (a.GetType() != b.GetType()) return false;
        switch (a)
        {
            // Equals, unlike ==, finds NaN equal to NaN.
            case float fa: return fa.Equals((float)b);
            case double da: return da.Equals((double)b);
            case string: return a.Equals(b);
            case PropertyTable ta: return TablesEqual(ta, (PropertyTable)b);
            case IDictionary da2: return DictionariesEqual(da2, (IDictionary)b);
            case Array aa:
            {
                var ab = (Array)b;
                if (aa.Length != ab.Length) return false;
                for (int i = 0; i < aa.Length; i++)
                {
                    if (!DeepEquals(aa.GetValue(i), ab.GetValue(i))) return false;
                }
                return true;
            }
            default: return a.Equals(b);
        }
    }

    private static bool TablesEqual(PropertyTable a, PropertyTable b)
    {
        if (a.Count != b.Count) return false;
        foreach (var (k, v) in a)
        {
            // With equal counts and unique keys, checking a's keys against b is enough; order
            // plays no part.
            if (!b.TryGetValue(k, out var w) || !DeepEquals(v, w)) return false;
        }
        return true;
    }

    private static bool DictionariesEqual(IDictionary a, IDictionary b)
    {
        if (a.Count != b.Count) return false;
        foreach (DictionaryEntry e in a)
        {
            // Contains tells a missing key from one that holds null.
            if (!b.Contains(e.Key) || !DeepEquals(e.Value, b[e.Key])) return false;
        }
        return true;
    }
}
