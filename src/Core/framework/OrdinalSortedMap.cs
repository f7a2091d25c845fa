namespace Framework;

/// <summary>
/// Text values by name, kept sorted by ordinal comparison of the names in two parallel arrays. Appending a
/// name above the last one (how a settings file is read back) costs one comparison.
/// </summary>
internal sealed class OrdinalSortedMap
{
    private string[] m_Names;
    private string?[] m_Texts;
    private int m_Count;

    public OrdinalSortedMap(int capacity = 0)
    {
        m_Names = capacity > 0 ? new string[capacity] : Array.Empty<string>();
        m_Texts = capacity > 0 ? new string?[capacity] : Array.Empty<string?>();
    }

    public int Count => m_Count;

    public string NameAt(int index) => m_Names[index];

    public string? TextAt(int index) => m_Texts[index];

    public bool ContainsKey(string name) => IndexOf(name) >= 0;

    public bool TryGetValue(string name, out string? text)
    {
        var index = IndexOf(name);
        text = index >= 0 ? m_Texts[index] : null;
        return index >= 0;
    }

    /// <summary>Adds or replaces.</summary>
    public void Set(string name, string? text)
    {
        var index = IndexOf(name);
        if (index >= 0) m_Texts[index] = text;
        else Insert(~index, name, text);
    }

    /// <summary>Adds a name not yet present; answers false, changing nothing, when it is.</summary>
    public bool TryAdd(string name, string? text)
    {
        if (m_Count == 0 || string.CompareOrdinal(m_Names[m_Count - 1], name) < 0)
        {
            Insert(m_Count, name, text);
            return true;
        }
        var index = IndexOf(name);
        if (index >= 0) return false;
        Insert(~index, name, text);
        return true;
    }

    public bool Remove(string name)
    {
        var index = IndexOf(name);
        if (index < 0) return false;
        m_Count--;
        Array.Copy(m_Names, index + 1, m_Names, index, m_Count - index);
        Array.Copy(m_Texts, index + 1, m_Texts, index, m_Count - index);
        m_Names[m_Count] = null!;
        m_Texts[m_Count] = null;
        return true;
    }

    public void Clear()
    {
        Array.Clear(m_Names, 0, m_Count);
        Array.Clear(m_Texts, 0, m_Count);
        m_Count = 0;
    }

    public void CopyNamesTo(string[] target) => Array.Copy(m_Names, target, m_Count);

    public void AddNamesTo(List<string> target) => target.AddRange(new ArraySegment<string>(m_Names, 0, m_Count));

    // The index of the name, or the bitwise complement of where it would go.
    private int IndexOf(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        int low = 0, high = m_Count - 1;
        while (low <= high)
        {
            var middle = low + ((high - low) >> 1);
            var order = string.CompareOrdinal(m_Names[middle], name);
            if (order == 0) return middle;
            if (order < 0) low = middle + 1;
            else high = middle - 1;
        }
        return ~low;
    }

    private void Insert(int index, string name, string? text)
    {
        if (m_Count == m_Names.Length)
        {
            var capacity = Math.Max(16, m_Names.Length * 2);
            Array.Resize(ref m_Names, capacity);
            Array.Resize(ref m_Texts, capacity);
        }
        if (index < m_Count)
        {
            Array.Copy(m_Names, index, m_Names, index + 1, m_Count - index);
            Array.Copy(m_Texts, index, m_Texts, index + 1, m_Count - index);
        }
        m_Names[index] = name;
        m_Texts[index] = text;
        m_Count++;
    }
}
