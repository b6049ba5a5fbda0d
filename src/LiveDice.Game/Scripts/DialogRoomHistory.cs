using System.Globalization;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The room's last rounds in a fixed set of rows (three dice and the winning gate each), with a title that
/// counts them, and the results road of the rounds seen this session.
/// </summary>
public sealed class DialogRoomHistory : Behaviour
{
    public List<Element> gameObjectsList = [];
    public List<string> spriteList = [];
    public StyledLabel? title;

    /// <summary>The bead plate and counts below the rows; refreshed at every opening.</summary>
    public ResultsRoadController? resultsRoad;

    /// <summary>Each row's mark (an image named <see cref="VerdictName"/>, after its dice): the round's dice checked against its seed.</summary>
    public const string VerdictName = "Verdict";

    public string? verifiedSprite;
    public string? failedSprite;
    public FirebaseManager? firebaseManager;

    private bool isOpen;

    public bool IsOpen() => isOpen;

    public void OpenDialog(List<HistoryModel>? data)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            if (data.Count == 0)
            {
                DeviceLog.Info("Error: History list is empty");
                return;
            }

            Element.Show();
            isOpen = true;
            for (var i = 0; i < gameObjectsList.Count; i++)
            {
                var row = gameObjectsList[i];
                if (i >= data.Count)
                {
                    row.Hide();
                    continue;
                }

                row.Show();
                var images = row.GetComponentsInSubtree<Image>();
                var text = row.GetComponentInSubtree<StyledLabel>();
                if (title is not null)
                {
                    title.Text = data.Count.ToString(CultureInfo.InvariantCulture) + Utils.lastRound;
                }

                var entry = data[i];
                GetTextMeshPro(entry.Gate, text!);
                SetDie(images[0], entry.Dice1);
                SetDie(images[1], entry.Dice2);
                SetDie(images[2], entry.Dice3);
                ShowVerdict(row, entry);
            }

            resultsRoad?.Refresh();
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred while opening the dialog: " + e);
        }
    }

    public void CloseDialog() => DialogContract.Guard("An error occurred while closing the dialog: ", () =>
    {
        Element.Hide();
        isOpen = false;
    });

    public void CloseDialogOnClickOutside() => DialogContract.CloseOnTapOutside(Element, CloseDialog, "An error occurred while closing the dialog on click outside: ");

    /// <summary>Writes the gate's label in its colour; any other value leaves the text as it was.</summary>
    public StyledLabel GetTextMeshPro(string result, StyledLabel text)
    {
        try
        {
            if (GateLabel.For(result) is not { } label)
            {
                DeviceLog.Warning("Invalid input for GetTextMeshPro!");
                return text;
            }

            text.Text = label.Text;
            text.Color = GetColorResult(label.Color);
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred while getting TextMeshPro: " + e);
        }

        return text;
    }

    /// <summary>An opaque colour from "#RRGGBB"; opaque white when the text is not one.</summary>
    public Rgba GetColorResult(string hexColor)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(hexColor);
            if (hexColor.Length != 7 || hexColor[0] != '#' || !uint.TryParse(hexColor.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            {
                throw new FormatException($"'{hexColor}' is not a colour of the form #RRGGBB.");
            }

            return new Rgba((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred while getting color result: " + e);
            return Rgba.White;
        }
    }

    /// <summary>A tick for a round whose dice its seed confirms, a warning for one it does not; nothing before the seed is out.</summary>
    private void ShowVerdict(Element row, HistoryModel entry)
    {
        if (row.Find(VerdictName)?.GetComponent<Image>() is not { } mark)
        {
            return;
        }

        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        var verdict = firebaseManager?.VerdictOf(entry) ?? RoundVerdict.Unchecked;
        mark.SpriteId = verdict == RoundVerdict.Failed ? failedSprite : verifiedSprite;
        mark.Element.SetShown(verdict != RoundVerdict.Unchecked);
    }

    private void SetDie(Image image, int point)
    {
        var sprite = GetDiceSprite(point);
        image.SpriteId = sprite;
        image.Drawn = sprite is not null;
    }

    private string? GetDiceSprite(int point)
    {
        try
        {
            return spriteList[point - 1];
        }
        catch (Exception e)
        {
            DeviceLog.Error("An error occurred while getting dice sprite: " + e);
            return null;
        }
    }
}
