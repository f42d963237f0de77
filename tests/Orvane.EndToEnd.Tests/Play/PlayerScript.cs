using System.Globalization;

namespace Orvane.EndToEnd.Tests.Play;

/// <summary>
/// The automation script of a new player going the whole way: register, log in (Enter), pick the thirteen-card
/// game and the first channel, wait for the deal, play or pass on every own turn until the result panel shows,
/// close it (Space), leave to the lobby and quit — with a screenshot of each step in <paramref name="shots"/>.
/// With <paramref name="Hints"/> every own turn is the table's hint (H, then Play), and an emote is sent after the deal.
/// </summary>
public sealed record PlayerScript(string LoginId, string Nickname, string Password, string Shots, bool Hints = false)
{
    public const string ResultOk = "Game/Result/Back/Ok";
    public const string LobbyMoney = "Login/Lobby/Body/TopBar/txtGameMoney";

    /// <summary>The line the program prints when the script reaches its end.</summary>
    public const string QuitLine = "quit: closing the window";

    public string Text(TimeSpan gameTime)
    {
        string Shot(string name) => $"screenshot {Path.Combine(Shots, name)}";
        string digits = new([.. LoginId.Where(char.IsAsciiLetterOrDigit)]);
        string[] lines =
        [
            "wait Login/LoginPanel/Body/btnRegister 60",
            Shot("01-login.png"),
            "click Login/LoginPanel/Body/btnRegister",
            "wait RegisterPanel/Body/btnRegister",
            $"type RegisterPanel/Body/txtUserName {LoginId}",
            $"type RegisterPanel/Body/txtName {Nickname}",
            $"type RegisterPanel/Body/txtEmail {digits}@example.com",
            "type RegisterPanel/Body/txtPhone 01012345678",
            "type RegisterPanel/Body/txtBank 1234567890",
            $"type RegisterPanel/Body/txtPassword {Password}",
            $"type RegisterPanel/Body/txtPasswordRepeat {Password}",
            Shot("02-register.png"),
            "click RegisterPanel/Body/btnRegister",
            // Registered: the login form comes back with the user name filled in.
            "wait Login/LoginPanel/Body/btnLogin 30",
            $"type Login/LoginPanel/Body/txtPassword {Password}",
            "key Enter",
            "wait Login/Lobby/Body/Home/Body/Games/Game1 30",
            Shot("03-lobby.png"),
            "click Login/Lobby/Body/Home/Body/Games/Game1",
            "wait Rooms/Body/Channels/Content/Channel 30",
            Shot("04-channels.png"),
            "click Rooms/Body/Channels/Content/Channel",
            "wait Game/Table 30",
            Shot("05-table.png"),
            "wait Game/Table/Seat0/Hand/Slot12/Card 120",
            Shot("06-dealt.png"),
            .. (Hints ? (string[])["click Game/Table/Emotions/Emotion4", Shot("06-emote.png")] : []),
            string.Create(CultureInfo.InvariantCulture, $"{(Hints ? "hint-until" : "play-until")} {ResultOk} {gameTime.TotalSeconds:0} {Path.Combine(Shots, "07-turn")}"),
            $"wait {ResultOk}",
            Shot("08-result.png"),
            "tree",
            "key Space",
            "click Game/Table/Buttons/Leave",
            "wait Login/Lobby/Body/Home/Body/Games/Game1 30",
            Shot("09-lobby-after-game.png"),
            "tree",
            "quit",
        ];
        return string.Join('\n', lines) + "\n";
    }
}
