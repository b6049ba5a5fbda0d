using System.Collections;
using System.Globalization;
using System.Numerics;
using LiveDice.Game.Model;
using LiveDice.Game.Platform;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>
/// The betting table: the chosen chip and its highlight, the user's bets with their refusals, and every
/// chip flight (own throws, other players' throws, the returns after the result, the clearing).
/// Chips are the direct children of the container "NewChip", a sibling of this element; their names tie
/// them to owner, gate and bet.
/// </summary>
public sealed class CoinThrow : Behaviour
{
    public const string ChipContainerName = "NewChip";
    public const string MyChipPrefix = "MyChip";
    public const string OtherChipMark = "ButtonBet";

    private const float ButtonSize = 53f;
    private const float SelectedButtonSize = 57f;
    private const float SelectedLift = 2f;

    public string? chipPrefab10;
    public string? chipPrefab50;
    public string? chipPrefab200;
    public string? chipPrefab500;
    public Image? btnChip10;
    public Image? btnChip50;
    public Image? btnChip200;
    public Image? btnChip500;
    public Image? prevButton;
    public string? prevSprite;
    public float minX;
    public float minY;
    public float maxX;
    public float maxY;
    public string? chipPrefab;
    public Vector3 originalLocalPosition;
    public Vector3 targetLocalPosition;
    public int valueChip = Utils.CHIPVALUE_10;
    public FirebaseManager? firebaseManager;
    public IFunctionsClient? functions;

    public float throwForce = Utils.throwForce;

    /// <summary>Where losing chips go, in the table's frame.</summary>
    public Vector3 bettingBoothPosition = new(18f, 310f, 0f);

    public bool isReturnBlinking;

    public bool isReturnBlinkingMyAvatar;

    // Bet keys are milliseconds of the local clock; two bets in one millisecond (a repeat of several chips
    // in one frame) would share a key and a refusal of one would take both chips. Each key is kept unique.
    private long lastBetKey;

    private readonly List<Element> scratch = [];

    /// <summary>The chip container, looked up each time: the sibling named "NewChip".</summary>
    public Element? ChipContainer => Element.Parent?.Find(ChipContainerName);

    public int GetChipValue() => valueChip;

    /// <summary>Selects a chip value (10, 50, 200, 500) and moves the highlight to its button.</summary>
    public void GetValueChip(int value)
    {
        valueChip = value;
        var (template, button) = value switch
        {
            Utils.CHIPVALUE_10 => (chipPrefab10, btnChip10),
            Utils.CHIPVALUE_50 => (chipPrefab50, btnChip50),
            Utils.CHIPVALUE_200 => (chipPrefab200, btnChip200),
            Utils.CHIPVALUE_500 => (chipPrefab500, btnChip500),
            _ => (null, null),
        };
        chipPrefab = template;

        if (prevButton is not null)
        {
            prevButton.SpriteId = prevSprite;
            var old = prevButton.Element;
            old.Size = new Vector2(ButtonSize, ButtonSize);
            old.AnchoredPosition = new Vector2(old.AnchoredPosition.X, old.AnchoredPosition.Y - SelectedLift);
        }

        if (button is null)
        {
            prevButton = null;
            return;
        }

        prevSprite = button.SpriteId;
        prevButton = button;
        button.SpriteId = button.PressedSpriteId;
        var chosen = button.Element;
        chosen.Size = new Vector2(SelectedButtonSize, SelectedButtonSize);
        chosen.AnchoredPosition = new Vector2(chosen.AnchoredPosition.X, chosen.AnchoredPosition.Y + SelectedLift);
        originalLocalPosition = chosen.LocalPosition;
    }

    // ---- the own throw ----------------------------------------------------------------------------

    /// <summary>The user's own throw onto a gate ("BIG", "SMALL", "TRIPLE"), started as a routine once the tap was accepted.</summary>
    public IEnumerator ThrowCoin(string betType)
    {
        var container = ChipContainer;
        if (container is null)
        {
            yield break;
        }

        LimitGate(container, betType);
        if (valueChip == 0 || chipPrefab is null || Stage is not { } stage)
        {
            yield break;
        }

        AudioManager.PlaySound(Utils.SOUND_FALL_ICOIN);
        targetLocalPosition = PickLandingPoint(betType);
        var chip = stage.Templates.Instantiate(chipPrefab, container);
        chip.LocalPosition = originalLocalPosition;
        var key = NextBetKey();
        chip.Name = string.Concat(MyChipPrefix, "-", betType, "-", valueChip.ToString(CultureInfo.InvariantCulture), "-", key.ToString(CultureInfo.InvariantCulture));
        CallPlayerBetting(betType, valueChip, key, firebaseManager?.roomState?.gameId ?? "");

        var start = chip.LocalPosition;
        var end = targetLocalPosition;
        ChipLook.SetFace(chip, prevSprite);
        ChipLook.SetSize(chip, 50f);
        chip.Scale = new Vector3(0.5f, 0.5f, 0.5f);
        yield return OwnThrowFlight(chip, start, end);
    }

    private IEnumerator OwnThrowFlight(Element chip, Vector3 start, Vector3 end)
    {
        const float startSpeed = 1.5f;
        const float endSpeed = 0.05f;
        const float fullTime = 0.3f;
        float t = 0f;
        while (t < fullTime)
        {
            float p = Math.Clamp(t / fullTime, 0f, 1f);
            float speed = startSpeed + (p * (endSpeed - startSpeed));
            if (!chip.IsDestroyed)
            {
                chip.LocalPosition = start + (p * (end - start));
                ChipLook.InFlight(chip, p);
            }

            t += speed * FrameSeconds;
            yield return null;
        }

        if (!chip.IsDestroyed)
        {
            chip.LocalPosition = end;
            ChipLook.InFlight(chip, 1f);
        }
    }

    /// <summary>A unique, increasing key for a bet: the local clock's milliseconds since 0001-01-01.</summary>
    private long NextBetKey()
    {
        var key = GamePlatform.Current.Clock.LocalNow.Ticks / 10000;
        if (key <= lastBetKey)
        {
            key = lastBetKey + 1;
        }

        lastBetKey = key;
        return key;
    }

    /// <summary>Sends the bet in the background and returns at once.</summary>
    public void CallPlayerBetting(string gate, int chip, long miliseconds, string gameId)
    {
        try
        {
            GamePlatform.Current.Background.Run(() => PlayerBetting(gate, chip, miliseconds, gameId));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error in CallPlayerBetting: " + e);
        }
    }

    /// <summary>Calls "g1-PlayerBetting"; a refusal is handled on the main thread.</summary>
    public async Task PlayerBetting(string gate, int chip, long miliseconds, string gameId)
    {
        try
        {
            var request = new Dictionary<string, object?> { ["gate"] = gate, ["chipValue"] = chip, ["gameId"] = gameId };
            var parameters = new Dictionary<string, object?> { ["parameters"] = Utils.EncodeParams(GameJson.Write(request)) };
            var client = functions ?? GamePlatform.CurrentOrNull?.Functions;
            if (client is null)
            {
                DeviceLog.Error("FirebaseFunctions is still not initialized.");
                return;
            }

            functions = client;
            Logger.Log(LogType.I, Utils.playerBetting + "_parameters : " + GameJson.Write(parameters));
            var answer = await client.CallAsync(Utils.playerBetting, parameters).ConfigureAwait(false);
            var text = answer as string ?? GameJson.Write(answer);
            var response = GameJson.Read<PlayerBettingResponse>(text)
                ?? throw new FormatException("The bet answer is empty.");
            Logger.Log(LogType.W, Utils.playerBetting + "_response: " + text);
            if (response.status is null)
            {
                throw new FormatException("The bet answer has no status: " + text);
            }

            MainThreadQueue.Post(() => HandleBettingResponse(chip, miliseconds, gameId, response));
        }
        catch (Exception e)
        {
            Logger.Log(LogType.E, "Error in " + Utils.playerBetting + ": " + e);
        }
    }

    /// <summary>
    /// A refused bet loses its chip; with a message the user sees it and gets the stake back, unless the
    /// round has since been settled: the balance shown then is already the backend's, which never took it.
    /// </summary>
    internal void HandleBettingResponse(int chip, long miliseconds, string gameId, PlayerBettingResponse response)
    {
        if (!string.Equals(response.status, "FAILED", StringComparison.Ordinal))
        {
            return;
        }

        if (!string.IsNullOrEmpty(response.message))
        {
            var toast = firebaseManager?.toastResultPlayerBettingController;
            if (toast is not null)
            {
                toast.ShowToast();
                if (toast.title is not null)
                {
                    toast.title.Text = response.message;
                }
            }

            if (firebaseManager?.myProfile is { } profile)
            {
                if (RoundStillOpen(gameId))
                {
                    profile.totalIcoin = (int)Math.Min((long)profile.totalIcoin + chip, int.MaxValue);
                    MyProfileController.UpdateMyTotalIcoin(profile.totalIcoin);
                }
                else
                {
                    Logger.Log(LogType.E, "Error in " + Utils.playerBetting + ": the refusal came after its round was settled; the balance shown is the backend's.");
                }
            }
        }

        if (ChipContainer is not { } container)
        {
            return;
        }

        var key = miliseconds.ToString(CultureInfo.InvariantCulture);
        foreach (var child in container.Children)
        {
            if (ChipName.KeyOf(child.Name).Equals(key, StringComparison.Ordinal))
            {
                child.Destroy();
            }
        }
    }

    /// <summary>True while the bet's round has not yet reached its settlement (END) or the rest after it.</summary>
    private bool RoundStillOpen(string gameId)
    {
        var state = firebaseManager?.roomState;
        if (state is null)
        {
            return true;
        }

        return string.Equals(state.gameId, gameId, StringComparison.Ordinal)
            && state.status is not (Utils.STATUS_END or Utils.STATUS_NONE);
    }

    // ---- the other players' throws ------------------------------------------------------------------

    /// <summary>Throws one token of another player from <paramref name="startPosition"/> (a scene point) onto its gate.</summary>
    public IEnumerator CustomThrowCoin(Vector2 startPosition, IcoinTokenModel token, string facebookId)
    {
        ArgumentNullException.ThrowIfNull(token);
        var container = ChipContainer;
        if (container is null || Stage is not { } stage)
        {
            yield break;
        }

        var gate = token.gate ?? "";
        LimitGate(container, gate);
        var template = token.icoinValue switch
        {
            Utils.CHIPVALUE_10 => chipPrefab10,
            Utils.CHIPVALUE_50 => chipPrefab50,
            Utils.CHIPVALUE_200 => chipPrefab200,
            Utils.CHIPVALUE_500 => chipPrefab500,
            _ => null,
        };
        if (template is null)
        {
            yield break;
        }

        var end = PickLandingPoint(gate);
        var chip = stage.Templates.Instantiate(template, container);
        chip.Name = string.Concat(chip.Name, "-", facebookId, "-", token.dateTime.ToString(CultureInfo.InvariantCulture), "-", gate);
        chip.Scale = new Vector3(0.5f, 0.5f, 0.5f);
        chip.ScenePoint = new Vector3(startPosition.X, startPosition.Y, 0f);
        var start = chip.LocalPosition;
        AudioManager.PlaySound(Utils.SOUND_FALL_ICOIN);

        const float duration = 0.5f;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            if (chip.IsDestroyed)
            {
                yield break;
            }

            float f = FlightCurve.SmoothstepFromFloor(elapsed / duration);
            chip.LocalPosition = start + (f * (end - start));
            ChipLook.InFlight(chip, f);
            elapsed += FrameSeconds;
            yield return null;
        }

        if (!chip.IsDestroyed)
        {
            chip.LocalPosition = end;
            ChipLook.InFlight(chip, 1f);
        }
    }

    // ---- the returns after the result ---------------------------------------------------------------

    /// <summary>Returns the chip of one token of one top-five player: to its avatar when it won, to the booth otherwise.</summary>
    public IEnumerator ReturnCoinResult(Vector2 desPosition, IcoinTokenModel token, string fbId)
    {
        ArgumentNullException.ThrowIfNull(token);
        float elapsed = 0f;
        var container = ChipContainer;
        if (container is null)
        {
            yield break;
        }

        var winGate = firebaseManager?.roomState?.gate;
        var dateTime = token.dateTime.ToString(CultureInfo.InvariantCulture);
        foreach (var chip in container.Children.ToArray())
        {
            var name = chip.Name;
            if (!ChipName.IsOther(name)
                || !ChipName.OwnerOf(name).Equals(fbId, StringComparison.Ordinal)
                || !ChipName.DateTimeOf(name).Equals(dateTime, StringComparison.Ordinal))
            {
                continue;
            }

            var won = winGate is not null && ChipName.GateOf(name).Equals(winGate, StringComparison.Ordinal);
            if (won)
            {
                isReturnBlinking = true;
            }

            var flight = won ? Flight.ToScene(chip, desPosition) : Flight.ToBooth(chip, bettingBoothPosition);

            // One clock for the whole routine: a later chip of the same token lands at once.
            yield return Glide(chip, flight, elapsed);
            elapsed = ReturnSeconds;
            if (chip.IsDestroyed)
            {
                yield break;
            }

            flight.Move(1f);
            chip.Destroy();
        }
    }

    /// <summary>Starts one return for every chip of the user's own.</summary>
    public void ReturnMyCoin(Vector2 desPosition, string? winGate)
    {
        if (ChipContainer is not { } container)
        {
            return;
        }

        foreach (var chip in container.Children.ToArray())
        {
            if (chip.Name.Contains(MyChipPrefix, StringComparison.Ordinal))
            {
                StartRoutine(ReturnMyChip(ChipName.GateOf(chip.Name).ToString(), winGate, chip, desPosition));
            }
        }
    }

    /// <summary>Starts one return for every chip of another player.</summary>
    public void ReturnOtherCoin(Vector2 desPosition, string? winGate)
    {
        if (ChipContainer is not { } container)
        {
            return;
        }

        foreach (var chip in container.Children.ToArray())
        {
            if (chip.Name.Contains(OtherChipMark, StringComparison.Ordinal))
            {
                StartRoutine(ReturnOtherChip(ChipName.GateOf(chip.Name).ToString(), winGate, chip, desPosition));
            }
        }
    }

    public IEnumerator ReturnMyChip(string gate, string? winGate, Element chip, Vector2 desPosition) =>
        ReturnChip(gate, winGate, chip, desPosition, mine: true);

    public IEnumerator ReturnOtherChip(string gate, string? winGate, Element chip, Vector2 desPosition) =>
        ReturnChip(gate, winGate, chip, desPosition, mine: false);

    private IEnumerator ReturnChip(string gate, string? winGate, Element chip, Vector2 desPosition, bool mine)
    {
        if (chip.IsDestroyed)
        {
            yield break;
        }

        Flight flight;
        if (string.Equals(gate, winGate, StringComparison.Ordinal))
        {
            if (mine)
            {
                isReturnBlinkingMyAvatar = true;
            }

            flight = Flight.ToScene(chip, desPosition);
        }
        else
        {
            flight = Flight.ToBooth(chip, bettingBoothPosition);
        }

        yield return Glide(chip, flight, 0f);
        if (chip.IsDestroyed)
        {
            yield break;
        }

        flight.Move(1f);
        chip.Destroy();
    }

    /// <summary>Moves a returning chip from <paramref name="elapsed"/> to the end of its flight; stops when the chip leaves the table.</summary>
    private IEnumerator Glide(Element chip, Flight flight, float elapsed)
    {
        while (elapsed < ReturnSeconds)
        {
            if (chip.IsDestroyed)
            {
                yield break;
            }

            flight.Move(FlightCurve.Smoothstep(elapsed / ReturnSeconds));
            elapsed += FrameSeconds;
            yield return null;
        }
    }

    /// <summary>Clears the table of every chip; their flights end at the next frame.</summary>
    public void ResetChips()
    {
        if (ChipContainer is not { } container)
        {
            return;
        }

        foreach (var chip in container.Children)
        {
            var name = chip.Name;
            if (name.Contains(OtherChipMark, StringComparison.Ordinal) || name.Contains(MyChipPrefix, StringComparison.Ordinal))
            {
                chip.Destroy();
            }
        }
    }

    /// <summary>Removes the user's own chips only (another user takes the view).</summary>
    public void RemoveOwnChips()
    {
        if (ChipContainer is not { } container)
        {
            return;
        }

        foreach (var chip in container.Children)
        {
            if (ChipName.IsOwn(chip.Name))
            {
                chip.Destroy();
            }
        }
    }

    // ---- shared steps -------------------------------------------------------------------------------

    /// <summary>
    /// Keeps at most 60 chips on a gate before a new one comes: the oldest go. A chip belongs to the gate its
    /// name gives, so an owner's id that happens to contain a gate's name never counts for that gate.
    /// </summary>
    private void LimitGate(Element container, string gate)
    {
        scratch.Clear();
        foreach (var chip in container.Children)
        {
            if (ChipName.GateOf(chip.Name).Equals(gate, StringComparison.Ordinal))
            {
                scratch.Add(chip);
            }
        }

        for (int i = 0; i < scratch.Count - Utils.MAX_CHIP_ON_GATE; i++)
        {
            scratch[i].Destroy();
        }

        scratch.Clear();
    }

    /// <summary>A landing point in the gate's area, x drawn first; the bounds stay in the four fields.</summary>
    private Vector3 PickLandingPoint(string gate)
    {
        (minX, maxX, minY, maxY) = gate switch
        {
            Utils.BIG => (Utils.bigPositionMinX, Utils.bigPositionMaxX, Utils.bigPositionMinY, Utils.bigPositionMaxY),
            Utils.SMALL => (Utils.smallPositionMinX, Utils.smallPositionMaxX, Utils.smallPositionMinY, Utils.smallPositionMaxY),
            Utils.TRIPLE => (Utils.triplePositionMinX, Utils.triplePositionMaxX, Utils.triplePositionMinY, Utils.triplePositionMaxY),
            _ => (0f, 0f, 0f, 0f),
        };
        var random = GamePlatform.Current.Random;
        float x = random.Range(minX, maxX);
        float y = random.Range(minY, maxY);
        return new Vector3(x, y, 0f);
    }

    private float FrameSeconds => Stage?.FrameSeconds ?? 0f;

    private const float ReturnSeconds = 1.0f;

    protected override void OnStart()
    {
        try
        {
            firebaseManager = Stage?.FindComponent<FirebaseManager>();
            functions = GamePlatform.Current.Functions;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error initializing Firebase: " + e);
        }
    }
}
