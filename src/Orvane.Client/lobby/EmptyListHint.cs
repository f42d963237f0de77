using Orvane.Engine;

namespace Orvane.Lobby;

/// <summary>Shows a hint while a list has no rows.</summary>
internal sealed class EmptyListHint : Component
{
    public Node? list;
    public Node? hint;

    protected override void Update()
    {
        if (list is not null && hint is not null && hint.ActiveSelf != (list.ChildCount == 0))
            hint.SetActive(list.ChildCount == 0);
    }
}
