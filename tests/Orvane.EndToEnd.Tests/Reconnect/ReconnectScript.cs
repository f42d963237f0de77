using System.Globalization;

namespace Orvane.EndToEnd.Tests.Reconnect;

/// <summary>The steps of a player who loses the connection in a game: register and log in, sit at a channel, wait
/// for the deal, then whatever the test has in store, with screenshots of each step in <paramref name="Shots"/>.</summary>
public sealed record ReconnectScript(string LoginId, string Nickname, string Password, string Shots)
{
    public const string ResultOk = "Game/Result/Back/Ok";
    public const string Banner = "Game/Table/Connection";
    public const string LoginButton = "Login/LoginPanel/Body/btnLogin";

    public string Shot(string name) => $"screenshot {Path.Combine(Shots, name)}";

    public IEnumerable<string> RegisterAndSit()
    {
        string digits = new([.. LoginId.Where(char.IsAsciiLetterOrDigit)]);
        return
        [
            "wait Login/LoginPanel/Body/btnRegister 60",
            "click Login/LoginPanel/Body/btnRegister",
            "wait RegisterPanel/Body/btnRegister",
            $"type RegisterPanel/Body/txtUserName {LoginId}",
            $"type RegisterPanel/Body/txtName {Nickname}",
            $"type RegisterPanel/Body/txtEmail {digits}@example.com",
            "type RegisterPanel/Body/txtPhone 01012345678",
            "type RegisterPanel/Body/txtBank 1234567890",
            $"type RegisterPanel/Body/txtPassword {Password}",
            $"type RegisterPanel/Body/txtPasswordRepeat {Password}",
            "click RegisterPanel/Body/btnRegister",
            $"wait {LoginButton} 30",
            $"type Login/LoginPanel/Body/txtPassword {Password}",
            "key Enter",
            .. Sit("01"),
        ];
    }

    /// <summary>From the lobby to a dealt hand.</summary>
    public IEnumerable<string> Sit(string prefix) =>
    [
        "wait Login/Lobby/Body/Home/Body/Games/Game1 30",
        "click Login/Lobby/Body/Home/Body/Games/Game1",
        "wait Rooms/Body/Channels/Content/Channel 30",
        "click Rooms/Body/Channels/Content/Channel",
        "wait Game/Table 30",
        "wait Game/Table/Seat0/Hand/Slot12/Card 120",
        Shot(prefix + "-dealt.png"),
    ];

    /// <summary>Logs in again on the login form (the user name is typed too: the form was made anew).</summary>
    public IEnumerable<string> LogInAgain() =>
    [
        $"type Login/LoginPanel/Body/txtUserName {LoginId}",
        $"type Login/LoginPanel/Body/txtPassword {Password}",
        "key Enter",
    ];

    /// <summary>Plays every own turn until the result, then leaves to the lobby and quits.</summary>
    public IEnumerable<string> FinishAndQuit(string prefix, TimeSpan gameTime) =>
    [
        string.Create(CultureInfo.InvariantCulture, $"play-until {ResultOk} {gameTime.TotalSeconds:0} {Path.Combine(Shots, prefix + "-turn")}"),
        $"wait {ResultOk}",
        Shot(prefix + "-result.png"),
        "key Space",
        "click Game/Table/Buttons/Leave",
        "wait Login/Lobby/Body/Home/Body/Games/Game1 30",
        Shot(prefix + "-lobby.png"),
        "tree",
        "quit",
    ];

    public static string Text(IEnumerable<string> lines) => string.Join('\n', lines) + "\n";
}
