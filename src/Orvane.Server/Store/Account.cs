namespace Orvane.Server.Store;

/// <summary>A player's account as stored. The password hash never leaves the store.</summary>
public sealed record Account(
    long Id,
    string LoginId,
    string Nickname,
    string Email,
    string Phone,
    string BankName,
    string BankNumber,
    int AvatarNo,
    bool IsActive,
    long Money,
    int PlayedCount,
    int WinCount,
    DateTimeOffset JoinedAt,
    DateTimeOffset? LastVisitAt);
