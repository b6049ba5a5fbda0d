/*
 * Fills and shows the round's result: three die faces, the gate's title and, separately, a verdict
 * mark. ShowResultDice takes dice and gate from the room state and sets them before showing the
 * elements. ShowVerdict touches only the mark, so the two can be called independently, while
 * HideDiceResult hides everything together.
 */
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The result toast: the round's three dice and the winning gate's name in its colour.</summary>
public sealed class ToastResultController : Behaviour
{
    public List<string> spriteList = new();
    public Image? diceResult1;
    public Image? diceResult2;
    public Image? diceResult3;
    public Image? background;
    public Label? resultTitle;

    /// <summary>The small mark beside the gate's name: a tick for a round whose dice verify, a warning for one that does not.</summary>
    public Image? verdictMark;
    public string verifiedSprite = "";
    public string failedSprite = "";

    public void ShowResultDice(RoomStateModel roomState)
    {
        try
        {
            SetFace(diceResult1, roomState.dice1);
            SetFace(diceResult2, roomState.dice2);
            SetFace(diceResult3, roomState.dice3);
            // The gate comes from the room state and is not worked out from the dice. A gate
            // matching none of the three leaves the earlier title, colour and size.
            switch (roomState.gate)
            {
                case Utils.BIG:
                    SetTitle(Utils.BIG_VN, ConstantColor.BIG_COLOR, 40);
                    break;
                case Utils.SMALL:
                    SetTitle(Utils.SMALL_VN, ConstantColor.SMALL_COLOR, 40);
                    break;
                case Utils.TRIPLE:
                    // The triple's title is set at size 32, against 40 for the other two.
                    SetTitle(Utils.TRIPLE_VN, ConstantColor.TRIPLE_COLOR, 32);
                    break;
            }

            diceResult1?.Element.Show();
            diceResult2?.Element.Show();
            diceResult3?.Element.Show();
            Element.Show();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ShowResultDice method of ToastResultController class: " + e.Message);
        }
    }

    /// <summary>Shows the round's verdict on the toast; an unchecked round shows no mark.</summary>
    public void ShowVerdict(RoundVerdict verdict)
    {
        if (verdictMark is null)
        {
            return;
        }

        // Hiding matters here because the mark may still be showing an earlier round's verdict.
        if (verdict == RoundVerdict.Unchecked)
        {
            verdictMark.Element.Hide();
            return;
        }

        verdictMark.SpriteId = verdict == RoundVerdict.Verified ? verifiedSprite : failedSprite;
        verdictMark.Element.Show();
    }

    public void HideDiceResult()
    {
        try
        {
            Element.Hide();
            // ShowResultDice does not touch the mark, so without this an old verdict would
            // reappear with the next result.
            verdictMark?.Element.Hide();
            diceResult1?.Element.Hide();
            diceResult2?.Element.Hide();
            diceResult3?.Element.Hide();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in HideDiceResult method of ToastResultController class: " + e.Message);
        }
    }

    private void SetTitle(string text, string hexColor, float fontSize)
    {
        if (resultTitle is null)
        {
            return;
        }

        resultTitle.Text = text;
        resultTitle.Color = Utils.GetColor(hexColor);
        resultTitle.FontSize = fontSize;
    }

    private void SetFace(Image? die, int value)
    {
        // A value below 1 or beyond the sprite list keeps the previous face. Otherwise a 1 takes
        // index 0.
        if (die is not null && value >= 1 && value <= spriteList.Count)
        {
            die.SpriteId = spriteList[value - 1];
        }
    }
}

