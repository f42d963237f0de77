/*
 * Carries one account's details as public mutable fields, without checks or locking; the
 * initialisers keep the texts from being null until a caller assigns them, and regdate starts at
 * DateTime.MinValue.
 */
namespace Orvane;

/// <summary>A plain account record; texts start empty, numbers at 0.</summary>
public class UserData
{
    public string uuid = string.Empty;
    public long uid;
    public string loginid = string.Empty;
    public string name = string.Empty;
    public string password = string.Empty;
    public string tel = string.Empty;
    public string partner = string.Empty;
    public string email = string.Empty;
    public string bankname = string.Empty;
    public string banknum = string.Empty;
    public string bankmaster = string.Empty;
    public int avatar;
    public byte permit;
    public int view_permission;
    public DateTime regdate;
}
