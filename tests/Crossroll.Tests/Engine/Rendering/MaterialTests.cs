using Crossroll.Engine;

namespace Crossroll.Tests.Engine.Rendering;

// Touches no static of the engine or the game: runs beside the serial tests.
[Collection(nameof(MaterialTests))]
public class MaterialTests
{
    // Lookups go by reference first; a name built at run time (a copy of the constant) must still find the same slot.
    [Fact]
    public void A_property_is_found_by_its_name_whether_or_not_it_is_the_same_string()
    {
        var m = new Material();
        m.SetColor(Material.TopColor, Rgba.clear);
        m.SetColor(Material.LeftColor, new Rgba(0.1f, 0.2f, 0.3f, 1f));
        string copy = new string(Material.LeftColor.AsSpan());
        Assert.False(ReferenceEquals(copy, Material.LeftColor));

        Assert.True(m.HasProperty(copy));
        Assert.Equal(new Rgba(0.1f, 0.2f, 0.3f, 1f), m.GetColor(copy));
        m.SetColor(copy, new Rgba(1f, 0f, 0f, 1f));
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), m.GetColor(Material.LeftColor));
        Assert.False(m.HasProperty(Material.FrontColor));
        Assert.Equal(Rgba.white, m.GetColor(Material.FrontColor));
        // Past the first four slots the arrays grow; a clone keeps every value.
        m.SetColor(Material.FrontColor, Rgba.white);
        m.SetColor(Material.Color, Rgba.clear);
        m.SetColor(Material.EdgeColor, new Rgba(0f, 1f, 0f, 1f));
        m.SetColor(Material.MarkColor, new Rgba(0f, 0f, 1f, 1f));
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), m.Clone().GetColor(copy));
        Assert.Equal(new Rgba(0f, 0f, 1f, 1f), m.Clone().GetColor(Material.MarkColor));
    }
}
