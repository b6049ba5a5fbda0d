/*
 * Shows a round's three dice by giving each image the sprite that matches its die value, and can
 * stop all three from being drawn. Both public methods need all three images assigned; otherwise
 * they log and change nothing. Exceptions are caught and logged here, so callers get no sign of
 * failure.
 */
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The table's last-result panel: the three dice of the room's newest round.</summary>
public sealed class ResultTableController : Behaviour
{
    /// <summary>
    /// Order matters: the sprite for value 1 comes first, value 2 second, and so on.
    /// </summary>
    public List<string> spriteList = new();
    public Image? diceResult1;
    public Image? diceResult2;
    public Image? diceResult3;

    public void UpdateResult(HistoryModel model)
    {
        try
        {
            // Checked before any die is touched, so a missing image can't leave the panel half
            // updated.
            if (diceResult1 is null || diceResult2 is null || diceResult3 is null)
            {
                DeviceLog.Info("One or more dice result images are not assigned in UpdateResult method of ResultTableController class");
                return;
            }

            SetFace(diceResult1, model.Dice1);
            SetFace(diceResult2, model.Dice2);
            SetFace(diceResult3, model.Dice3);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in UpdateResult method of ResultTableController class: " + e.Message);
        }
    }

    public void HideResult()
    {
        try
        {
            if (diceResult1 is null || diceResult2 is null || diceResult3 is null)
            {
                DeviceLog.Error("One or more dice result images are not assigned in HideResult method of ResultTableController class");
                return;
            }

            diceResult1.Drawn = false;
            diceResult2.Drawn = false;
            diceResult3.Drawn = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in HideResult method of ResultTableController class: " + e.Message);
        }
    }

    private void SetFace(Image die, int value)
    {
        // Die values count from 1 and the list from 0: 4 picks index 3. A value of 0, or one above
        // the list's count, leaves the die's previous sprite in place.
        if (value >= 1 && value <= spriteList.Count)
        {
            die.SpriteId = spriteList[value - 1];
        }
    }
}

