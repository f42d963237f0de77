using Quillon.Net.Message;

namespace Orvane.Net.Message.Gateway;

/// <summary>The player's money as decimal text; `isactiveuser` 0 marks an inactive account.</summary>
public class ResUpdateUserMoney : NetMessage
{
    public string gamemoney = string.Empty;
    public string safemoney = string.Empty;
    public byte isactiveuser;

    public ResUpdateUserMoney() : base(MyMessageType.UpdateUserMoney) { }
}
