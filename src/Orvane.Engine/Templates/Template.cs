namespace Orvane.Engine.Templates;

/// <summary>An item template: makes a fresh node tree for every copy, either with a builder function or by
/// copying a prototype tree (which may be inactive and need not be in the scene). Main thread only.</summary>
public sealed class Template
{
    private readonly Func<Node>? _build;
    private readonly Node? _prototype;

    public Template(Func<Node> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _build = build;
    }

    private Template(Node prototype) => _prototype = prototype;

    /// <summary>A template that copies <paramref name="prototype"/> (see <see cref="NodeCloner"/>).</summary>
    public static Template FromNode(Node prototype)
    {
        ArgumentNullException.ThrowIfNull(prototype);
        return new Template(prototype);
    }

    /// <summary>Makes a copy, active whatever the prototype's flag, and attaches it last under
    /// <paramref name="parent"/> (its components wake there if the parent is active).</summary>
    public Node Instantiate(Node? parent = null)
    {
        Node copy = _build is not null ? _build() : NodeCloner.Clone(_prototype!);
        if (!copy.ActiveSelf)
            copy.SetActive(true);
        if (parent is not null)
            copy.SetParent(parent);
        return copy;
    }

    /// <summary>Makes a copy and returns its first component of the type (the item's controller).</summary>
    public T Instantiate<T>(Node? parent = null) where T : class
    {
        Node copy = Instantiate(parent);
        return copy.GetComponentInChildren<T>(includeInactive: true)
               ?? throw new InvalidOperationException($"The template's copy '{copy.Name}' has no {typeof(T).Name}.");
    }
}
