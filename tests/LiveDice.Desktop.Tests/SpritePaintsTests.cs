/*
 * Drives a SpritePaints without a window, to check when sprites are painted and at what density.
 * Each test makes its own at density 1 over one shared art set, calls Start with the ids shown
 * first, asks for more with Want and collects the finished ones with Take. The dialog test reads
 * its ids from a built scene: Walk parts it into shown sprites and hidden roots, and SpritesUnder
 * lists what a hidden root will need. The other two tests pass a doubled window to Check, frame by
 * frame, until Take brings a repaint.
 */
using LiveDice.Desktop.Art;
using LiveDice.Desktop.Host;
using LiveDice.Desktop.Window;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;
using SkiaSharp;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// The window's sprites, painted headless: the start paints the small sprites and the large ones the first
/// frame shows; a dialog's large panels wait until it opens, and then every sprite it shows is there.
/// </summary>
public class SpritePaintsTests
{
    private static readonly WindowArt Art = new(ArtCatalogue.Build(), new ArtContext(SKTypeface.Default));

    private static Stage BuildStage()
    {
        var stage = new Stage(400, 720);
        stage.ReloadScene(() => GameScene.Build(stage));
        stage.Step(1f / 60);
        return stage;
    }

    /// <summary>The sprites of the shown elements, as the renderer walks them; the roots of hidden subtrees (the dialogs) aside.</summary>
    private static void Walk(Element e, HashSet<string> shown, List<Element> hidden)
    {
        // The descent stops here, so the list holds only the outermost hidden elements; what lies
        // below them is left to SpritesUnder.
        if (!e.ShownSelf)
        {
            hidden.Add(e);
            return;
        }
        if (e.GetComponent<Image>()?.SpriteId is { } id)
            shown.Add(id);
        foreach (var child in e.Children)
            Walk(child, shown, hidden);
    }

    /// <summary>
    /// Pressed sprites count too, since a button shows them without a new dialog opening. OfType
    /// drops the null ids, and Distinct keeps an id used by several images from being asked for
    /// twice.
    /// </summary>
    private static IEnumerable<string> SpritesUnder(Element root) =>
        root.GetComponentsInSubtree<Image>().SelectMany(i => new[] { i.SpriteId, i.PressedSpriteId }).OfType<string>().Distinct();

    private static bool Blank(PaintedSprite sprite)
    {
        // The pixels are four bytes each with alpha last, so the loop starts at 3 and one non-zero
        // alpha is enough to end it.
        for (int i = 3; i < sprite.Rgba.Length; i += 4)
            if (sprite.Rgba[i] != 0)
                return false;
        return true;
    }

    [Fact]
    public void Every_sprite_a_dialog_shows_is_painted_once_it_opens_and_its_panels_not_before()
    {
        var stage = BuildStage();
        var shown = new HashSet<string>(StringComparer.Ordinal);
        var hidden = new List<Element>();
        Walk(stage.Root, shown, hidden);
        var paints = new SpritePaints(Art, 1);

        var start = paints.Start(shown);
        // ToDictionary throws on a repeated key, so this also checks that no sprite is in both
        // Shared and Own.
        var held = start.Shared.Concat(start.Own).ToDictionary(s => s.Id, StringComparer.Ordinal);
        Assert.Contains(SpriteIds.Felt, held.Keys);
        Assert.Contains(SpriteIds.TableBoard, held.Keys);
        Assert.Empty(start.Own);
        Assert.All(Art.Recipes.Where(r => !SpritePaints.IsLarge(r)), r => Assert.Contains(r.Id, held.Keys));
        foreach (var panel in new[] { SpriteIds.PanelRule, SpriteIds.PanelRoomHistory, SpriteIds.PodiumPanel, HostSprites.Backdrop })
            Assert.DoesNotContain(panel, held.Keys);

        // Without a hidden dialog the loop below would pass having checked nothing.
        Assert.NotEmpty(hidden);
        foreach (var dialog in hidden)
        {
            var wanted = SpritesUnder(dialog).ToList();
            // What is held grows from dialog to dialog, so a panel that two dialogs use is wanted
            // only for the first; TryAdd below fails if it is delivered again.
            paints.Want(wanted.Where(id => !held.ContainsKey(id)));
            if (paints.Take(wait: true) is { } changes)
                foreach (var sprite in changes.Added)
                    Assert.True(held.TryAdd(sprite.Id, sprite), $"'{sprite.Id}' painted twice");
            foreach (var id in wanted)
            {
                Assert.True(held.TryGetValue(id, out var sprite), $"'{id}' of '{dialog.Name}' is not painted after it opens");
                Assert.False(Blank(sprite), $"'{id}' of '{dialog.Name}' is painted blank");
            }
        }
        Assert.False(paints.Painting);
        Assert.Contains(SpriteIds.PanelRule, paints.OnDemand);
    }

    [Fact]
    public void Any_large_sprite_is_painted_when_asked_and_a_new_scale_paints_again_only_what_was_painted()
    {
        var paints = new SpritePaints(Art, 1);
        paints.Start([SpriteIds.Felt]);
        // Felt is left out because Start has already painted it.
        var large = Art.Recipes.Where(SpritePaints.IsLarge).Select(r => r.Id).Where(id => id != SpriteIds.Felt).ToList();
        Assert.Contains(HostSprites.Backdrop, large);

        paints.Want(large);
        var added = paints.Take(wait: true)!.Added;
        Assert.Equal(large.Order(StringComparer.Ordinal), added.Select(s => s.Id).Order(StringComparer.Ordinal));
        Assert.All(added, s => Assert.False(Blank(s), $"'{s.Id}' is painted blank"));
        // A finished batch is handed over once: with nothing new wanted, even a waiting Take gives
        // null.
        Assert.Null(paints.Take(wait: true));

        // The window doubled: after the size has held, the whole set again at twice the density.
        var mapping = ScreenMapping.Fit(800, 1440, 400, 720);
        for (int frame = 1; frame <= SpriteDensity.SettleFrames + 1; frame++)
            paints.Check(frame, mapping, 400, 720);
        var repaint = paints.Take(wait: true)!.Replace!;
        Assert.Equal(2, repaint.Density);
        Assert.Equal(2, paints.Density);
        // After the repaint the sprites painted on demand come in Own and the start's felt in
        // Shared. The felt's 800 pixels below are 400 units at density 2.
        Assert.Equal(large.Order(StringComparer.Ordinal), repaint.Own.Select(s => s.Id).Order(StringComparer.Ordinal));
        var felt = Assert.Single(repaint.Shared, s => s.Id == SpriteIds.Felt);
        Assert.Equal(800, felt.PixelWidth);
    }

    [Fact]
    public void A_panel_painted_for_a_scale_the_window_has_left_is_not_taken()
    {
        var paints = new SpritePaints(Art, 1);
        paints.Start([]);
        paints.Want([SpriteIds.PanelRule]);
        // The panel is finished at density 1 but left untaken, so it is still pending when the
        // window's scale changes.
        paints.Wait();
        var mapping = ScreenMapping.Fit(800, 1440, 400, 720);
        for (int frame = 1; frame <= SpriteDensity.SettleFrames + 1; frame++)
            paints.Check(frame, mapping, 400, 720);
        var changes = paints.Take(wait: true)!;
        Assert.NotNull(changes.Replace);
        // Painted at the old density: dropped, so the next frame asks for it at the new one.
        Assert.Empty(changes.Added);
        Assert.DoesNotContain(SpriteIds.PanelRule, paints.OnDemand);
    }
}
