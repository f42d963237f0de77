namespace Orvane.Server.Store;

/// <summary>Limits on the texts of a registration: present, of sane length, no control characters; the
/// login id and the nickname, which other players see, follow <see cref="NicknameRules"/>.</summary>
internal static class AccountFieldRules
{
    public const int MaxLoginIdLength = 32;
    public const int MaxEmailLength = 128;
    public const int MaxPhoneLength = 32;
    public const int MaxBankLength = 64;
    public const int MaxAddressLength = 64;
    public const int MaxOperatorLength = 64;

    /// <summary>The name recorded with an operator's decision: 1 to 64 characters, no control characters.</summary>
    public static bool IsOperatorName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= MaxOperatorLength && !name.Any(char.IsControl);

    public const string OperatorNameRule = "The operator's name must be 1 to 64 characters without control characters.";

    public static bool IsValid(NewAccount account) =>
        IsText(account.LoginId, MaxLoginIdLength)
        && NicknameRules.IsValid(account.LoginId)
        && NicknameRules.IsValid(account.Nickname)
        && IsText(account.Email, MaxEmailLength)
        && IsText(account.Phone, MaxPhoneLength)
        && IsText(account.BankName, MaxBankLength)
        && IsText(account.BankNumber, MaxBankLength)
        && (account.Address ?? string.Empty).Length <= MaxAddressLength
        && PasswordHasher.IsWellFormedDigest(account.PasswordDigest);

    private static bool IsText(string? value, int maxLength) =>
        !string.IsNullOrWhiteSpace(value)
        && value.Length <= maxLength
        && !value.Any(char.IsControl)
        && value.Trim().Length == value.Length;
}
