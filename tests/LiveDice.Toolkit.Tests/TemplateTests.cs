/*
 * Checks that instantiating a registered template runs its factory anew, adds the result to the
 * given parent in call order and names it after the template.
 */
using System.Numerics;

namespace LiveDice.Toolkit.Tests;

public class TemplateTests
{
    [Fact]
    public void AnInstanceCarriesTheTemplatesNameAndIsAFreshSubtree()
    {
        var stage = new Stage();
        int built = 0;
        stage.Templates.Register("ButtonBet10", () =>
        {
            built++;
            // This name must lose to the registered one.
            var chip = new Element("ignored") { Size = new Vector2(30, 30) };
            chip.AddComponent<Image>().SpriteId = "chip10";
            chip.Child("Glow").Hide();
            return chip;
        });
        var table = stage.Root.Child("NewChip");
        Element a = stage.Templates.Instantiate("ButtonBet10", table);
        Element b = stage.Templates.Instantiate("ButtonBet10", table);
        // Renaming one instance must change neither its TemplateName nor the other instance's
        // Name.
        a.Name = "BIG-10-key";
        Assert.Equal(2, built);
        Assert.Equal("ButtonBet10", b.Name);
        Assert.Equal("ButtonBet10", a.TemplateName);
        Assert.NotSame(a.Find("Glow"), b.Find("Glow"));
        Assert.Equal([a, b], table.Children);
        Assert.True(stage.Templates.Contains("ButtonBet10"));
        // An unregistered name throws instead of returning null.
        Assert.Throws<KeyNotFoundException>(() => stage.Templates.Instantiate("Nope", table));
    }
}
