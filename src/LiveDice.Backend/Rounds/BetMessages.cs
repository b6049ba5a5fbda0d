namespace LiveDice.Backend.Rounds;

/// <summary>What the player reads when a bet is refused (shown by the game as it stands).</summary>
public static class BetMessages
{
    public const string Accepted = "Đặt cược thành công";
    public const string NotEnough = "Bạn không đủ iCoin để đặt cược";
    public const string Closed = "Đã hết thời gian đặt cược";
    public const string OtherRound = "Ván cược này đã kết thúc, hãy đặt ở ván mới";
    public const string UnknownChip = "Mức cược không hợp lệ";
    public const string UnknownGate = "Cửa cược không hợp lệ";
    public const string NotSeated = "Bạn chưa vào phòng chơi";
    public const string Paused = "Phòng đang bảo trì, vui lòng quay lại sau";
    public const string Reconnecting = "Phòng đang kết nối lại, vui lòng đặt cược lại sau giây lát";
}
