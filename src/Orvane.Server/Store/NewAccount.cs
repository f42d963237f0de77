namespace Orvane.Server.Store;

/// <summary>A registration as the gateway received it. <see cref="PasswordDigest"/> is the lower-case hex
/// MD5 digest that the client sends; the store keeps only a salted slow hash of it. <see cref="Address"/>
/// is the IP address the registration came from (empty when not known), counted against the store's
/// registrations per address.</summary>
public sealed record NewAccount(
    string LoginId,
    string Nickname,
    string PasswordDigest,
    string Email,
    string Phone,
    string BankName,
    string BankNumber,
    string Address = "");
