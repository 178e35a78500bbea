namespace Engine.Graphics;

/// <summary>A set of enabled shader keywords (a bit per keyword identifier) with a version that changes on every edit.</summary>
public sealed class KeywordSet
{
    ulong[] _bits = new ulong[2];

    /// <summary>Bumped whenever the set changes, so that cached variant choices can be checked cheaply.</summary>
    public int Version { get; private set; }

    public bool Contains(string keyword) => Contains(KeywordIds.Get(keyword));

    internal bool Contains(int id)
    {
        int word = id >> 6;
        return word < _bits.Length && (_bits[word] & (1UL << (id & 63))) != 0;
    }

    public void Enable(string keyword) => Set(KeywordIds.Get(keyword), true);

    public void Disable(string keyword) => Set(KeywordIds.Get(keyword), false);

    public void Set(string keyword, bool enabled) => Set(KeywordIds.Get(keyword), enabled);

    internal void Set(int id, bool enabled)
    {
        int word = id >> 6;
        if (word >= _bits.Length)
        {
            if (!enabled) return;
            Array.Resize(ref _bits, Math.Max(word + 1, _bits.Length * 2));
        }
        ulong bit = 1UL << (id & 63);
        ulong old = _bits[word];
        _bits[word] = enabled ? old | bit : old & ~bit;
        if (_bits[word] != old) Version++;
    }

    public void Clear()
    {
        bool any = false;
        for (int i = 0; i < _bits.Length; i++)
        {
            any |= _bits[i] != 0;
            _bits[i] = 0;
        }
        if (any) Version++;
    }

    /// <summary>The enabled keyword names, in identifier order.</summary>
    public string[] ToArray()
    {
        var list = new List<string>();
        for (int w = 0; w < _bits.Length; w++)
            for (int b = 0; b < 64; b++)
                if ((_bits[w] & (1UL << b)) != 0) list.Add(KeywordIds.NameOf(w * 64 + b));
        return list.ToArray();
    }

    public void CopyFrom(KeywordSet other)
    {
        if (_bits.Length < other._bits.Length) _bits = new ulong[other._bits.Length];
        Array.Clear(_bits);
        Array.Copy(other._bits, _bits, other._bits.Length);
        Version++;
    }
}
