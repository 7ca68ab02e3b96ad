/// <summary>A word trie over 16-bit text units; exact, case-sensitive whole-word look-up.</summary>
public sealed class vx_Trie
{
    /// <summary>
    /// A node doesn't hold its own character: that is its key in the parent's Children, so the path
    /// from the root spells the prefix.
    /// </summary>
    public sealed class TrieNode
    {
        public Dictionary<char, TrieNode> Children { get; } = new();
        public bool IsEndOfWord { get; set; }
    }

    private readonly TrieNode _root = new();

    public void Insert(string word)
    {
        TrieNode node = _root;
        foreach (char c in word)
        {
            if (!node.Children.TryGetValue(c, out TrieNode? child))
            {
                child = new TrieNode();
                node.Children.Add(c, child);
            }
            node = child;
        }
        // Needed to tell words from prefixes: after inserting only "card", the node for "car"
        // exists but stays unmarked.
        node.IsEndOfWord = true;
    }

    public bool Contains(string word)
    {
        TrieNode node = _root;
        foreach (char c in word)
        {
            if (!node.Children.TryGetValue(c, out TrieNode? child))
                return false;
            node = child;
        }
        // An empty word ends at the root, so it is found only once inserted.
        return node.IsEndOfWord;
    }
}
