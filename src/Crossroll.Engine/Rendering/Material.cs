using System.Runtime.CompilerServices;

namespace Crossroll.Engine;

/// <summary>Named colour properties read by the renderer: a box takes "_TopColor", "_FrontColor" and
/// "_LeftColor" for its faces, a sphere "_Color"; a vertex-coloured mesh ignores them.</summary>
public sealed class Material
{
    public const string TopColor = "_TopColor";
    public const string FrontColor = "_FrontColor";
    public const string LeftColor = "_LeftColor";
    public const string Color = "_Color";
    /// <summary>A flat arrow's outline; without it the outline is a faint dark edge.</summary>
    public const string EdgeColor = "_EdgeColor";
    /// <summary>The colour of a renderer's mark.</summary>
    public const string MarkColor = "_MarkColor";

    // Few properties per material: a small array beats a dictionary and looks up without allocating.
    string[] _names = new string[4];
    Rgba[] _values = new Rgba[4];
    int _count;

    public string name;
    public bool vertexColors;

    public Material(string name = "Material") => this.name = name;

    // The named constants are found by reference here, in the caller; anything else takes the full look-up.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetColor(string property, Rgba value)
    {
        var names = _names;
        for (int i = 0; i < _count && i < names.Length; i++)
            if (ReferenceEquals(names[i], property)) { _values[i] = value; return; }
        SetColorSlow(property, value);
    }

    void SetColorSlow(string property, Rgba value)
    {
        int at = IndexOf(property);
        if (at >= 0) { _values[at] = value; return; }
        if (_count == _names.Length)
        {
            Array.Resize(ref _names, _count * 2);
            Array.Resize(ref _values, _count * 2);
        }
        _names[_count] = property;
        _values[_count++] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Rgba GetColor(string property)
    {
        var names = _names;
        for (int i = 0; i < _count && i < names.Length; i++)
            if (ReferenceEquals(names[i], property)) return _values[i];
        int at = IndexOf(property);
        return at >= 0 ? _values[at] : Rgba.white;
    }

    public bool HasProperty(string property) => IndexOf(property) >= 0;

    /// <summary>Where a colour property that is set sits, for <see cref="SetColorAt"/>; -1 when it is not set. A
    /// property keeps its place for the material's life.</summary>
    public int ColorSlot(string property) => IndexOf(property);

    /// <summary>Sets the colour at a place <see cref="ColorSlot"/> gave, without looking the name up (a per-frame writer).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetColorAt(int slot, Rgba value) => _values[slot] = value;

    // Callers pass the named constants, so a pass by reference finds them without comparing characters.
    int IndexOf(string property)
    {
        var names = _names;
        for (int i = 0; i < _count; i++) if (ReferenceEquals(names[i], property)) return i;
        for (int i = 0; i < _count; i++) if (names[i] == property) return i;
        return -1;
    }

    internal void AddTo(ref Picture.Hasher h)
    {
        h.Add(_count);
        for (int i = 0; i < _count; i++)
        {
            h.Add(_names[i]);
            h.Add(_values[i]);
        }
    }

    public Material Clone()
    {
        var m = new Material(name) { vertexColors = vertexColors };
        for (int i = 0; i < _count; i++) m.SetColor(_names[i], _values[i]);
        return m;
    }
}

/// <summary>Vertices, triangle indices and one colour per vertex.</summary>
public sealed class Mesh
{
    public Vec3[] vertices = Array.Empty<Vec3>();
    public int[] triangles = Array.Empty<int>();
    public Rgba[] colors = Array.Empty<Rgba>();
}
