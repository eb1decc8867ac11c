using Stackfire.Engine.Math;

namespace Stackfire.Engine.Rendering;

/// <summary>A renderer's own material: colour properties by name ("_BaseColor" is the main colour).</summary>
public sealed class Material
{
    public const string BaseColor = "_BaseColor";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Color baseColor) => _colors[BaseColor] = baseColor;

    public Material() : this(Color.White) { }

    /// <summary>The main colour, the same as the "_BaseColor" property.</summary>
    public Color Color
    {
        get => GetColor(BaseColor);
        set => SetColor(BaseColor, value);
    }

    public Color GetColor(string property) => _colors.TryGetValue(property, out var c) ? c : Color.White;

    public void SetColor(string property, Color color) => _colors[property] = color;

    public bool HasProperty(string property) => _colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material();
        foreach (var (k, v) in _colors)
            m._colors[k] = v;
        return m;
    }
}
