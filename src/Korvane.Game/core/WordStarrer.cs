namespace VEKT.Internal;

/// <summary>
/// Stars out every occurrence of each word of a list in a text, as replacing them one after another in list order
/// would: an occurrence that an earlier word already starred in part is no occurrence any more, and each word's
/// occurrences are taken from the left without overlapping. The text is read once by an automaton of all the words,
/// so the time grows with the text's length, not with the text's length times the number of words.
/// </summary>
internal static class WordStarrer
{
    public static string Star(string text, IReadOnlyList<string> words)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(words);
        var automaton = new Automaton(words);
        var starts = new List<int>[words.Count];
        for (int w = 0; w < starts.Length; w++)
            starts[w] = new List<int>();
        int state = 0;
        for (int i = 0; i < text.Length; i++)
        {
            state = automaton.Next(state, text[i]);
            for (int node = automaton.FirstMatch(state); node >= 0; node = automaton.NextMatch(node))
            {
                int word = automaton.WordAt(node);
                starts[word].Add(i - words[word].Length + 1);
            }
        }

        var starred = new bool[text.Length];
        bool any = false;
        for (int w = 0; w < words.Count; w++)
        {
            int length = words[w].Length;
            int free = 0;
            foreach (int start in starts[w])
            {
                if (start < free || starred.AsSpan(start, length).Contains(true))
                    continue;
                starred.AsSpan(start, length).Fill(true);
                free = start + length;
                any = true;
            }
        }

        if (!any)
            return text;
        return string.Create(text.Length, (text, starred), static (chars, s) =>
        {
            for (int i = 0; i < chars.Length; i++)
                chars[i] = s.starred[i] ? '*' : s.text[i];
        });
    }

    // A trie of the words with failure links (where to go on when the next character leaves the trie) and match links
    // (the next node down the failure chain where a word ends).
    private sealed class Automaton
    {
        private readonly List<Dictionary<char, int>> _children = [new()];
        private readonly List<int> _failure = [0];
        private readonly List<int> _word = [-1];
        private readonly List<int> _nextMatch = [-1];

        public Automaton(IReadOnlyList<string> words)
        {
            for (int w = 0; w < words.Count; w++)
            {
                int node = 0;
                foreach (char c in words[w])
                {
                    if (!_children[node].TryGetValue(c, out int child))
                    {
                        child = _children.Count;
                        _children.Add(new Dictionary<char, int>());
                        _failure.Add(0);
                        _word.Add(-1);
                        _nextMatch.Add(-1);
                        _children[node].Add(c, child);
                    }
                    node = child;
                }
                if (_word[node] < 0)
                    _word[node] = w;
            }

            var queue = new Queue<int>(_children[0].Values);
            while (queue.Count > 0)
            {
                int node = queue.Dequeue();
                foreach ((char c, int child) in _children[node])
                {
                    int fallback = node == 0 ? 0 : Next(_failure[node], c);
                    _failure[child] = fallback;
                    _nextMatch[child] = _word[fallback] >= 0 ? fallback : _nextMatch[fallback];
                    queue.Enqueue(child);
                }
            }
        }

        public int Next(int state, char c)
        {
            while (true)
            {
                if (_children[state].TryGetValue(c, out int child))
                    return child;
                if (state == 0)
                    return 0;
                state = _failure[state];
            }
        }

        public int FirstMatch(int state) => _word[state] >= 0 ? state : _nextMatch[state];

        public int NextMatch(int node) => _nextMatch[node];

        public int WordAt(int node) => _word[node];
    }
}
