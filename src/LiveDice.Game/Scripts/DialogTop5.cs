using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The strip of the room's five top players beside the table: their avatars and short names; while betting
/// is open their new chips fly from their avatars onto the table, and when the round ends their chips go back
/// and the winners' lights blink.
/// </summary>
public sealed class DialogTop5 : Behaviour
{
    public const int Slots = 5;
    public const string LightPrefix = "BackgroundLight";

    private bool isOpen;

    /// <summary>The five slots, in order.</summary>
    public List<Image> imageTop = [];

    public CoinThrow? coinThrow;

    /// <summary>The avatar loader of each slot; its element's place is where that player's chips start and end.</summary>
    public List<ImageLoader> loaderAvatarTop = [];

    public FirebaseManager? firebaseManager;

    public BlinkingImage? BlinkingTop1;
    public BlinkingImage? BlinkingTop2;
    public BlinkingImage? BlinkingTop3;
    public BlinkingImage? BlinkingTop4;
    public BlinkingImage? BlinkingTop5;

    public float blinkIntervalTop1;
    public float blinkIntervalTop2;
    public float blinkIntervalTop3;
    public float blinkIntervalTop4;
    public float blinkIntervalTop5;

    private readonly Label?[] nameLabels = new Label?[Slots];
    private bool lightsFound;

    /// <summary>A name as the strip shows it: whole up to 6 characters, else its first 4 and "...".</summary>
    public static string ShortName(string? name) => PlayerName.Cut(name, 6, 4);

    /// <summary>Shows the strip for the players (best first) and, while betting is open, flies their new chips.</summary>
    public void UpdateStatus(List<PlayerModel> listTopPlayer)
    {
        try
        {
            Bind();
            Element.Show();
            isOpen = true;
            // Only the slots without a player are hidden: hiding a shown slot, even for an instant, would end
            // its avatar's download.
            for (int i = listTopPlayer.Count; i < imageTop.Count; i++)
            {
                imageTop[i].Element.Hide();
            }

            var manager = firebaseManager;
            var myId = manager?.myProfile?.facebookId;
            bool betting = FirebaseManager.IsBetting(manager?.roomState);
            for (int i = 0; i < listTopPlayer.Count; i++)
            {
                var player = listTopPlayer[i];
                var slot = imageTop[i];
                slot.Element.Show();
                loaderAvatarTop[i].LoadImageFromURL(player.profileImageLink);
                var label = NameLabel(i);
                if (label is not null)
                {
                    label.Text = ShortName(player.name);
                }

                if (!betting || manager is null || string.Equals(player.facebookId, myId, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var chip in player.icoinToken)
                {
                    // A chip the other players' seat already flew (before this player reached the top five) does not fly again.
                    if (chip.icoinValue <= 0 || manager.expelledTopPlayerItems.Contains(chip.dateTime) || manager.expelledOtherPlayerItems.Contains(chip.dateTime))
                    {
                        continue;
                    }

                    var at = loaderAvatarTop[i].Element.ScenePoint;
                    coinThrow!.StartRoutine(coinThrow.CustomThrowCoin(new Vector2(at.X, at.Y), chip, player.facebookId ?? ""));
                    manager.expelledTopPlayerItems.Add(chip.dateTime);
                }
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in OpenDialog method of DialogTop5 class: " + e.Message);
        }
    }

    /// <summary>Sends the top players' chips back at the end of a round and marks the winners' slots for blinking.</summary>
    public void ReturnChip(List<PlayerModel> listTopPlayer)
    {
        try
        {
            Bind();
            var myId = firebaseManager?.myProfile?.facebookId;
            for (int i = 0; i < listTopPlayer.Count; i++)
            {
                var player = listTopPlayer[i];
                if (string.Equals(player.facebookId, myId, StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (var chip in player.icoinToken)
                {
                    var at = loaderAvatarTop[i].Element.ScenePoint;
                    coinThrow!.StartRoutine(coinThrow.ReturnCoinResult(new Vector2(at.X, at.Y), chip, player.facebookId ?? ""));

                    // The flag stays set from the first winning chip on, so every later slot gets it too.
                    if (coinThrow.isReturnBlinking)
                    {
                        SetInterval(i, 0.3f);
                    }
                }
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in ReturnChip method of DialogTop5 class: " + e);
        }
    }

    public void StartBlinking()
    {
        try
        {
            Bind();
            Start(BlinkingTop1, blinkIntervalTop1);
            Start(BlinkingTop2, blinkIntervalTop2);
            Start(BlinkingTop3, blinkIntervalTop3);
            Start(BlinkingTop4, blinkIntervalTop4);
            Start(BlinkingTop5, blinkIntervalTop5);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error starting blinking: " + e);
        }
    }

    public void StopBlinking()
    {
        try
        {
            Bind();
            BlinkingTop1?.StopBlinking();
            BlinkingTop2?.StopBlinking();
            BlinkingTop3?.StopBlinking();
            BlinkingTop4?.StopBlinking();
            BlinkingTop5?.StopBlinking();
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error stopping blinking: " + e);
        }
    }

    public void ResetBlinkInterval()
    {
        blinkIntervalTop1 = 0f;
        blinkIntervalTop2 = 0f;
        blinkIntervalTop3 = 0f;
        blinkIntervalTop4 = 0f;
        blinkIntervalTop5 = 0f;
        Bind();
        if (coinThrow is not null)
        {
            coinThrow.isReturnBlinking = false;
        }
    }

    /// <summary>The lights "BackgroundLight1" to "BackgroundLight5"; a missing one leaves its slot without.</summary>
    public void FindBlinkingImages()
    {
        try
        {
            BlinkingTop1 = Light(1);
            BlinkingTop2 = Light(2);
            BlinkingTop3 = Light(3);
            BlinkingTop4 = Light(4);
            BlinkingTop5 = Light(5);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error finding BlinkingImages: " + e);
        }
    }

    /// <summary>Writes the gate's label ("Lớn", "Nhỏ", "Nhân ba") in its colour into <paramref name="text"/>.</summary>
    public Label? GetTextMeshPro(string result, Label text)
    {
        try
        {
            var (label, colour) = result switch
            {
                Utils.BIG => (Utils.BIG_VN, ConstantColor.BIG_COLOR),
                Utils.SMALL => (Utils.SMALL_VN, ConstantColor.SMALL_COLOR),
                Utils.TRIPLE => (Utils.TRIPLE_VN, ConstantColor.TRIPLE_COLOR),
                _ => (null, null),
            };
            if (label is null)
            {
                DeviceLog.Warning("Invalid input for GetTextMeshPro!");
                return text;
            }

            text.Text = label;
            text.Color = GetColorResult(colour!);
            return text;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in GetTextMeshPro method of DialogTop5 class: " + e.Message);
            return text;
        }
    }

    /// <summary>An opaque colour from "#RRGGBB"; opaque black when it cannot be read.</summary>
    public GameColor GetColorResult(string hexColor)
    {
        try
        {
            if (hexColor is not { Length: 7 } || hexColor[0] != '#')
            {
                throw new FormatException($"'{hexColor}' is not a colour of the form #RRGGBB.");
            }

            var rgb = int.Parse(hexColor.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture);
            return new GameColor(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in GetColorResult method of DialogTop5 class: " + e.Message);
            return new GameColor(0f, 0f, 0f, 1f);
        }
    }

    public void CloseDialog()
    {
        try
        {
            Element.Hide();
            isOpen = false;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialog method of DialogTop5 class: " + e.Message);
        }
    }

    public bool IsOpen() => isOpen;

    public void CloseDialogOnClickOutside()
    {
        try
        {
            if (DialogPointer.IsOutside(Element))
            {
                CloseDialog();
            }
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CloseDialogOnClickOutside method of DialogTop5 class: " + e.Message);
        }
    }

    protected override void OnStart() => Bind();

    // The strip is hidden until the first top five, so it may be used before its start: it binds on first use.
    private void Bind()
    {
        coinThrow ??= Stage?.FindComponent<CoinThrow>();
        firebaseManager ??= Stage?.FindComponent<FirebaseManager>();
        if (!lightsFound && Stage is not null)
        {
            lightsFound = true;
            FindBlinkingImages();
        }
    }

    private BlinkingImage? Light(int n) => Stage?.FindByName(LightPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture))?.GetComponent<BlinkingImage>();

    /// <summary>The slot's first plain text element (styled ones are the text renderer's, not the toolkit's basic text).</summary>
    private Label? NameLabel(int slot)
    {
        if (nameLabels[slot] is { } known)
        {
            return known;
        }

        foreach (var label in imageTop[slot].Element.GetComponentsInSubtree<Label>())
        {
            if (label is not StyledLabel)
            {
                return nameLabels[slot] = label;
            }
        }

        return null;
    }

    private void SetInterval(int slot, float seconds)
    {
        switch (slot)
        {
            case 0: blinkIntervalTop1 = seconds; break;
            case 1: blinkIntervalTop2 = seconds; break;
            case 2: blinkIntervalTop3 = seconds; break;
            case 3: blinkIntervalTop4 = seconds; break;
            case 4: blinkIntervalTop5 = seconds; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot), slot, "The strip has five slots.");
        }
    }

    private static void Start(BlinkingImage? light, float interval)
    {
        if (light is not null && interval != 0f)
        {
            light.blinkInterval = interval;
            light.StartBlinking();
        }
    }
}
