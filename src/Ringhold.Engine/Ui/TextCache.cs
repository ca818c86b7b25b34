using System.Text;

namespace Ringhold.Engine;

/// <summary>
/// The strings an interface element has shown lately, found by their characters: a label whose
/// numbers go up and down (a tower's ammunition, the coins) shows the same few texts again and
/// again, and takes the string it made before instead of a new one. Full, it starts again empty.
/// </summary>
public sealed class TextCache
{
    private readonly HashSet<string> m_Texts = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> m_BySpan;
    private readonly int m_Capacity;
    private char[] m_Buffer = new char[64];

    public TextCache(int capacity = 256)
    {
        m_Capacity = capacity;
        m_BySpan = m_Texts.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public int Count => m_Texts.Count;

    /// <summary>The string of these characters: the one made before, or a new one kept for next time.</summary>
    public string Get(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty)
        {
            return "";
        }
        if (m_BySpan.TryGetValue(text, out var known))
        {
            return known;
        }
        if (m_Texts.Count >= m_Capacity)
        {
            m_Texts.Clear();
        }
        var made = new string(text);
        m_Texts.Add(made);
        return made;
    }

    /// <summary>The string of what the builder holds.</summary>
    public string Get(StringBuilder text)
    {
        if (m_Buffer.Length < text.Length)
        {
            m_Buffer = new char[Math.Max(text.Length, 2 * m_Buffer.Length)];
        }
        text.CopyTo(0, m_Buffer, text.Length);
        return Get(m_Buffer.AsSpan(0, text.Length));
    }
}
