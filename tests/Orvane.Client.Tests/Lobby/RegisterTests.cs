/*
 * Exercises the registration form through LoginFixture: the checks it makes before connecting, the
 * gateway's answers, and the state in which the login form is left. The constructor opens the
 * panel, Fill types a set of values, and Register plays a whole exchange with a chosen result
 * code. Fields and Filled run in parallel, so a test picks a field by its index and changes that
 * one value in a copy.
 */
using Orvane.Engine.Widgets;
using Orvane.Net;
using Orvane.Net.Message.Gateway;
using Quillon.Net;
using Xunit;

namespace Orvane.Client.Tests.Lobby;

/// <summary>The registration form against a scripted gateway: its checks, every result, and the hand-over to the
/// login form.</summary>
public sealed class RegisterTests : IDisposable
{
    private const string Form = "Login/RegisterPanel/Body/";
    /// <summary>
    /// The order is shared with Filled and with the index numbers in the test data: 0 is the user
    /// name, 5 the password, 6 its repeat.
    /// </summary>
    private static readonly string[] Fields =
        ["txtUserName", "txtName", "txtEmail", "txtPhone", "txtBank", "txtPassword", "txtPasswordRepeat"];
    /// <summary>
    /// In the request, the txtName value travels as bankname and the txtBank value as banknumber,
    /// as Register spells out.
    /// </summary>
    private static readonly string[] Filled = ["newbie", "Kim Minsu", "kim@example.com", "010-5555-1234", "110-222-333", "Pw-77", "Pw-77"];

    private readonly LoginFixture _f = new();

    /// <summary>
    /// The field initializer builds the fixture before this body runs; Click then waits out the
    /// panel's animation, so the fields can be used at once.
    /// </summary>
    public RegisterTests() => _f.Click("Login/LoginPanel/Body/btnRegister");

    public void Dispose() => _f.Dispose();

    private void Fill(string[] values)
    {
        for (int i = 0; i < Fields.Length; i++)
        {
            // An empty value is not typed at all; the field stays as the panel opened it.
            if (values[i].Length > 0)
                _f.Type(Form + Fields[i], values[i]);
        }
    }

    [Theory]
    [InlineData(0, "Please fill all fields!")]
    [InlineData(1, "Please fill all fields!")]
    [InlineData(2, "Please fill all fields!")]
    [InlineData(3, "Please fill all fields!")]
    [InlineData(4, "Please fill all fields!")]
    [InlineData(5, "Please fill all fields!")]
    [InlineData(6, "Confirm Password")]
    public void An_empty_field_or_an_empty_repeat_stops_the_form_before_connecting(int empty, string message)
    {
        // A copy, because Filled is static and a change to it would reach the other tests.
        string[] values = [.. Filled];
        // An empty repeat (index 6) is reported as a mismatch with the password and not as an
        // empty field, hence its different message.
        values[empty] = string.Empty;
        Fill(values);
        _f.Click(Form + "btnRegister");

        Assert.Equal([message], _f.Shown);
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    [Fact]
    public void Enter_in_the_form_presses_register()
    {
        _f.Type(Form + "txtUserName", "newbie");
        // Only one field is filled, so the form's own complaint proves that Enter set off the
        // registration check, with no gateway script needed.
        _f.Key(Orvane.Engine.Input.Key.Enter);

        Assert.Equal(["Please fill all fields!"], _f.Shown);
    }

    [Fact]
    public void Passwords_differing_only_in_case_need_confirming()
    {
        string[] values = [.. Filled];
        values[6] = "pw-77";
        Fill(values);
        _f.Click(Form + "btnRegister");

        Assert.Equal(["Confirm Password"], _f.Shown);
    }

    [Theory]
    [InlineData(1, "Username or Email is doubled")]
    [InlineData(2, "Existing Name")]
    [InlineData(9, "Member Register Failed")]
    public void A_refused_registration_keeps_the_form_as_typed(byte result, string message)
    {
        Register(result);

        Assert.Equal([message], _f.Shown);
        Assert.True(_f.IsOpen("Login/RegisterPanel"));
        Assert.Equal("newbie", _f.Get<InputField>(Form + "txtUserName").Text);

        // The connection the form closed after the answer is no news on the login form either.
        _f.Click(Form + "btnBack");
        _f.Frames(LoginFixture.PanelFrames);
        Assert.True(_f.IsOpen("Login/LoginPanel"));
        Assert.Equal([message], _f.Shown);
    }

    [Fact]
    public void An_accepted_registration_hands_the_name_to_the_login_form_and_leaves_its_success_on_show()
    {
        // A leftover password on the login form, set without typing; it must be gone after the
        // hand-over.
        _f.Get<InputField>("Login/LoginPanel/Body/txtPassword").Text = "typed before";
        Register(0);
        _f.Frames(LoginFixture.PanelFrames);

        // The form closes the registration's connection itself: that is no lost connection to report.
        Assert.Equal(["Success for Register"], _f.Shown);
        Assert.False(_f.IsOpen("Login/RegisterPanel"));
        Assert.True(_f.IsOpen("Login/LoginPanel"));
        Assert.Equal("newbie", _f.Get<InputField>("Login/LoginPanel/Body/txtUserName").Text);
        Assert.Equal(string.Empty, _f.Get<InputField>("Login/LoginPanel/Body/txtPassword").Text);
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    [Fact]
    public void Back_to_login_before_the_answer_logs_in_instead_of_registering()
    {
        Fill(Filled);
        // The script ends once the request has arrived and sends no answer, so the registration is
        // still pending when Back is pressed.
        _f.Play(s => s.AcceptClient().Expect<ReqMemberRegister>(), () => _f.Click(Form + "btnRegister"));
        _f.Click(Form + "btnBack");
        _f.Type("Login/LoginPanel/Body/txtUserName", "newbie");
        _f.Type("Login/LoginPanel/Body/txtPassword", "Pw-77");

        // The registration's connection is still open: the press closes it quietly and logs in on a new one.
        _f.Play(s => s.ExpectClosed().AcceptClient().Expect<ReqClientLogin>(m => m.loginid == "newbie").Send(new ResClientLogin { result = 0 }),
            () => _f.Click("Login/LoginPanel/Body/btnLogin"));
        // Waiting for the success alone lets a stray disconnect message be recorded too, and the
        // exact list below would then fail.
        _f.Await(() => _f.Shown.Contains("successful log in"), "the login");

        Assert.Equal(["successful log in"], _f.Shown);
    }

    [Fact]
    public void The_form_opens_empty_every_time()
    {
        Fill(Filled);
        _f.Click(Form + "btnBack");
        _f.Click("Login/LoginPanel/Body/btnRegister");

        Assert.All(Fields, f => Assert.Equal(string.Empty, _f.Get<InputField>(Form + f).Text));
        // Typing again gives what was typed, not the old text with the new appended.
        _f.Type(Form + "txtUserName", "newbie");
        Assert.Equal("newbie", _f.Get<InputField>(Form + "txtUserName").Text);
    }

    [Theory]
    [InlineData(0, 32)]
    [InlineData(2, 128)]
    [InlineData(3, 32)]
    public void Each_field_keeps_to_the_servers_limit_and_shows_it_as_the_player_types(int field, int limit)
    {
        // Ten characters too many are typed: for the e-mail field 138 go in, 128 stay, and the
        // counter reads 128/128.
        _f.Type(Form + Fields[field], new string('7', limit + 10));
        _f.Frame();

        Assert.Equal(limit, _f.Get<InputField>(Form + Fields[field]).Text.Length);
        Assert.Equal($"{limit}/{limit}", _f.Get<Label>(Form + Fields[field] + "Limit").Text);
    }

    [Theory]
    [InlineData(0, " newbie", "User name: no spaces at the start or end")]
    [InlineData(2, "kim@example.com ", "E-mail: no spaces at the start or end")]
    public void A_field_the_server_would_refuse_is_named_before_anything_is_sent(int field, string value, string message)
    {
        string[] values = [.. Filled];
        values[field] = value;
        Fill(values);
        _f.Click(Form + "btnRegister");

        Assert.Equal([message], _f.Shown);
        Assert.True(_f.Get<InputField>(Form + Fields[field]).IsFocused);
        Assert.Equal(NetState.Closed, GatewayClient.Instance.ConnectStatus());
    }

    /// <summary>
    /// Runs a full registration and returns with the answer handled. The request is compared as a
    /// whole, with the password as its digest and the repeat left out. The final ExpectClosed keeps
    /// the script running until the client has hung up, whatever the result. Await then settles the
    /// queues, so a further message would be recorded as well and would break the callers' exact
    /// lists.
    /// </summary>
    private void Register(byte result)
    {
        Fill(Filled);
        string digest = Global.MD5Encrypt("Pw-77");
        _f.Play(s => s.AcceptClient()
            .ExpectEqual(new ReqMemberRegister
            {
                username = "newbie", bankname = "Kim Minsu", email = "kim@example.com", phone = "010-5555-1234",
                banknumber = "110-222-333", password = digest,
            })
            .Send(new ResMemberRegister { result = result })
            .ExpectClosed(), () => _f.Click(Form + "btnRegister"));
        _f.Await(() => _f.Shown.Count >= 1, "the registration answer");
    }
}
