using System.Globalization;
using System.Text;
using LiveDice.Toolkit;

namespace LiveDice.Game;

/// <summary>The game's fixed vocabulary and its stateless helpers for amounts, colours and call parameters.</summary>
public static class Utils
{
    // Round statuses, compared exactly.
    public const string STATUS_NONE = "NONE";
    public const string STATUS_STARTBETTING = "STARTBETTING";
    public const string STATUS_BETTING = "BETTING";
    public const string STATUS_ENDBETTING = "ENDBETTING";
    public const string STATUS_RESULTWAITING = "RESULTWAITING";
    public const string STATUS_RESULT = "RESULT";
    public const string STATUS_TOP3 = "TOP3";
    public const string STATUS_END = "END";
    public const string STATUS_PAUSE = "PAUSE";

    // Gates and what the dialogs show for them.
    public const string BIG = "BIG";
    public const string SMALL = "SMALL";
    public const string TRIPLE = "TRIPLE";
    public const string BIG_VN = "Lớn";
    public const string SMALL_VN = "Nhỏ";
    public const string TRIPLE_VN = "Nhân ba";

    // Chips and table limits.
    public const int CHIPVALUE_10 = 10;
    public const int CHIPVALUE_50 = 50;
    public const int CHIPVALUE_200 = 200;
    public const int CHIPVALUE_500 = 500;
    public const int MAX_CHIP_ON_GATE = 60;
    public const float throwForce = 5.0f;

    // Landing areas, in the chip container's local units.
    public const float bigPositionMinX = 48.0f;
    public const float bigPositionMaxX = 160.0f;
    public const float bigPositionMinY = 57.0f;
    public const float bigPositionMaxY = 140.0f;
    public const float smallPositionMinX = -122.0f;
    public const float smallPositionMaxX = -12.0f;
    public const float smallPositionMinY = 57.0f;
    public const float smallPositionMaxY = 140.0f;
    public const float triplePositionMinX = -80.0f;
    public const float triplePositionMaxX = 130.0f;
    public const float triplePositionMinY = -103.0f;
    public const float triplePositionMaxY = -51.0f;

    // Callable functions.
    public const string g1JoinGame = "g1-JoinGame";
    public const string g1ExitGame = "g1-ExitGame";
    public const string g1GetCurrentTime = "g1-GetCurrentTime";
    public const string playerBetting = "g1-PlayerBetting";
    public const string g1ReceiveRewarded = "g1-ReceiveRewarded";
    public const string setLogCat = "v5-SetLogCat";

    // Statuses of a callable answer.
    public const string FAILED = "FAILED";
    public const string OK = "OK";

    // Database paths; "[facebookId]", "[gate]" and "[uid]" are filled by plain text substitution.
    public const string PATH_ROOM_STATE = "livestream/roomGame/state";
    public const string PATH_ROOM_IS_RELEASE = "livestream/roomGame/state/isRelease";
    public const string PATH_ROOM_HISTORY = "livestream/roomGameScore/history";
    public const string PATH_ROOM_PLAYERS = "livestream/roomGameScore/players";
    public const string PATH_ROOM_TOP_SCORE = "livestream/roomGameTopScore";
    public const string PATH_MY_HISTORY_BETTING = "livestream/roomGamePlayersHistory/";
    public const string PATH_PIGGYBANK_INFO = "/livestream/roomGameScore/players/[facebookId]/PiggyBankInfo";
    public const string PATH_PROFILE_IMAGE = "/velto/users/[facebookId]/profileImageLink";
    public const string PATH_TOTAL_ICOIN = "/velto/users/[facebookId]/totalIcoin";
    public const string PATH_TOTAL_ICOIN_BETTING = "livestream/roomGameGate/[gate]/totalIcoin";
    public const string PATH_ICOIN_BETTING = "/livestream/roomGameGate/[gate]/players/[facebookId]/icoinBetting";
    public const string LOGCAT = "velto/logcat/[uid]/properties/sendLogcat";

    // On-screen texts.
    public const string version = "v10.35.8";
    public const string lastRound = " vòng cuối";
    public const string betting = "Đang cược";
    public const string startBetting = "Bắt đầu cược";
    public const string stopBetting = "Ngừng cược";
    public const string winiCoin = "Số iCoin thắng: ";

    // Sound names, played by the host.
    public const string SOUND_CLICK_BUTTON = "sound_click_button";
    public const string SOUND_COLLECT_ICOIN = "sound_collect_icoin";
    public const string SOUND_COUNTDOWN = "sound_countdown";
    public const string SOUND_COUNTDOWNTRING = "sound_countdownting";
    public const string SOUND_FALL_ICOIN = "sound_fall_icoin";
    public const string SOUND_SHAKE_DICE = "sound_shake_dice";
    public const string SOUND_SHOW_RESULT = "sound_show_result";
    public const string SOUND_START_BETTING = "sound_start_betting";
    public const string SOUND_TOP3 = "sound_top3";

    /// <summary>The avatar cache: round pictures by link (exact text), shared by every loader for the whole run. Main thread only.</summary>
    public static readonly TextureCache cachedTextures = new();

    /// <summary>How many avatars the cache keeps.</summary>
    public const int MAX_CACHED_TEXTURES = 10;

    /// <summary>An amount in short form: 1500 is "1.5K". The one decimal is cut, never rounded.</summary>
    public static string GenerateNumber(long n)
    {
        try
        {
            if (n == 0)
            {
                return "0";
            }

            var s = n.ToString(CultureInfo.InvariantCulture);
            if (n >= 1_000 && n <= 999_999)
            {
                return Shorten(s, 3, "K");
            }

            if (n >= 1_000_000 && n <= 999_999_999)
            {
                return Shorten(s, 6, "M");
            }

            if (n >= 1_000_000_000)
            {
                return Shorten(s, 9, "B");
            }

            return s;
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error generating number: " + e);
            return "";
        }
    }

    /// <summary>An amount with its digits grouped by dots: 1234567 is "1.234.567".</summary>
    public static string FormatNumberWithDots(long number)
    {
        var s = number.ToString(CultureInfo.InvariantCulture);

        // Grouping the minus sign as if it were a digit would give "-.123"; group the digits only.
        var sign = s.StartsWith('-') ? "-" : "";
        var digits = sign.Length == 0 ? s : s[1..];
        var length = digits.Length;
        var buffer = new char[length + ((length - 1) / 3)];
        var at = buffer.Length - 1;
        for (var k = 1; k <= length; k++)
        {
            buffer[at--] = digits[length - k];
            if (k % 3 == 0 && k < length)
            {
                buffer[at--] = '.';
            }
        }

        return sign + new string(buffer);
    }

    /// <summary>The colour of an HTML colour text "#RRGGBB" or "#RRGGBBAA"; opaque white when it cannot be read.</summary>
    public static GameColor GetColor(string hexColor)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(hexColor);
            if (!hexColor.StartsWith('#') || (hexColor.Length != 7 && hexColor.Length != 9))
            {
                throw new FormatException($"'{hexColor}' is not an HTML colour of the form #RRGGBB or #RRGGBBAA.");
            }

            var r = HexByte(hexColor, 1);
            var g = HexByte(hexColor, 3);
            var b = HexByte(hexColor, 5);
            var a = hexColor.Length == 9 ? HexByte(hexColor, 7) : 255;
            return new GameColor(r / 255f, g / 255f, b / 255f, a / 255f);
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error getting color: " + e);
            return GameColor.white;
        }
    }

    /// <summary>The standard Base64 text of the UTF-8 bytes of <paramref name="parameters"/>.</summary>
    public static string EncodeParams(string parameters)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(parameters);
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(parameters));
        }
        catch (Exception e)
        {
            DeviceLog.Error("Error encoding parameters: " + e);
            return "";
        }
    }

    /// <summary>This build is the one that talks to the host through its bridge object.</summary>
    public static bool IsAndroid() => true;

    public static bool IsiOS() => false;

    /// <summary>A path constant with its "[facebookId]", "[gate]" and "[uid]" placeholders filled in.</summary>
    public static string FillPath(string path, string? facebookId = null, string? gate = null, long? uid = null)
    {
        var filled = path;
        if (facebookId is not null)
        {
            filled = filled.Replace("[facebookId]", facebookId, StringComparison.Ordinal);
        }

        if (gate is not null)
        {
            filled = filled.Replace("[gate]", gate, StringComparison.Ordinal);
        }

        if (uid is not null)
        {
            filled = filled.Replace("[uid]", uid.Value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }

        return filled;
    }

    private static string Shorten(string s, int cut, string unit)
    {
        var length = s.Length;
        return string.Concat(s.AsSpan(0, length - cut), ".", s.AsSpan(length - cut, 1), unit);
    }

    private static int HexByte(string text, int start) =>
        int.Parse(text.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
}
