/*
 * Builds the game scene, finds each name label by its path, cuts the long names with that place's
 * limits and measures them in the system's bold font against the label's width.
 */
using LiveDice.Backend.Bots;
using LiveDice.Game;
using LiveDice.Game.Scene;
using LiveDice.Toolkit;

namespace LiveDice.Desktop.Tests;

/// <summary>
/// Players' names are written into plain texts, which do not shrink: once cut as each place cuts them, the
/// longest Vietnamese names still fit their boxes in the window's bold font.
/// </summary>
public class PlayerNamesFitTests
{
    private static readonly string[] LongNames =
    [
        .. BotPlayers.Names,
        "Nguyễn Hoàng Minh Đức", "Trương Thị Mỹ Nhân", "Huỳnh Ngọc Phương Uyên", "Mạc Văn Mạnh",
        "NGUYỄN HOÀNG MINH ĐỨC", "TRƯƠNG THỊ MỸ NHÂN", "MẠC VĂN MẠNH HÙNG",
    ];

    /// <summary>
    /// Each row holds a label's path and the two limits handed to PlayerName.Cut. Three rows take
    /// theirs from the dialogs' own constants, so a changed limit is tested without touching this
    /// table.
    /// </summary>
    public static TheoryData<string, int, int> Places => new()
    {
        { "DialogTop5/UserTop1/NamePlate/Name", 6, 4 },
        { "DialogTop3/Panel/Top1/Name", DialogTop3.NameLength, DialogTop3.NameLength - 2 },
        { "DialogTop3/Panel/MyRank/TextName", DialogTop3.MyNameLength, DialogTop3.MyNameLength - 2 },
        { "DialogTop5Detail/Panel/Name", DialogTop5DetailController.NameLength, DialogTop5DetailController.NameLength - 2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Places))]
    public void The_longest_names_cut_for_their_place_fit_it(string path, int wholeUpTo, int keep)
    {
        var faces = Text.SystemFontFinder.ForSystem().FindTypefaces();
        Skip.If(faces is null, "no font on this machine covers Vietnamese (install fonts-dejavu-core)");
        var stage = new Stage(400, 720);
        stage.ReloadScene(() => GameScene.Build(stage));
        var label = stage.Root.Children[0].Find(path)?.GetComponent<Label>() ?? throw new InvalidOperationException("no text at " + path);
        // The comparison below measures at the label's fixed FontSize, which only means something
        // for a plain Label, so a StyledLabel here fails the test.
        Assert.IsNotType<StyledLabel>(label);
        // Taking the label's own font size makes the measured width directly comparable with its
        // box, with no scaling.
        using var font = new SkiaSharp.SKFont(faces.Value.Bold, label.FontSize);
        foreach (var name in LongNames)
        {
            var shown = PlayerName.Cut(name, wholeUpTo, keep);
            float width = font.MeasureText(shown);
            Assert.True(width <= label.Element.Size.X, $"'{shown}' in {path} is {width:0.#} wide, its box {label.Element.Size.X}");
        }
    }
}
