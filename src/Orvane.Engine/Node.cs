using System.Numerics;

namespace Orvane.Engine;

/// <summary>An object of the scene: a name, an active flag, a place among its parent's children, a local
/// transform in design pixels (y down) and the components that give it behaviour.
/// <para><see cref="LocalPosition"/> is where this node's pivot sits relative to the parent's pivot, before the
/// parent's rotation and scale; <see cref="Pivot"/> is in 0..1 of <see cref="Size"/> (0.5, 0.5 = centre).
/// <see cref="LocalEulerAngles"/>.Z turns the node clockwise on screen, in degrees.</para>
/// <para>Main thread only. A node is alive in the engine while it hangs below the engine's
/// <see cref="GameEngine.Root"/>; a detached tree has no engine and wakes no component until attached.</para></summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<Component> _components = [];
    private int _childVersion;
    private int _componentVersion;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private GameEngine? _engine;

    public Node(string name = "Node", Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        parent?.AddChild(this);
    }

    internal Node(GameEngine engine, string name)
    {
        Name = name;
        _engine = engine;
        _activeInHierarchy = true;
        IsEngineRoot = true;
    }

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public GameEngine? Engine => _engine;
    public bool IsDestroyed { get; private set; }

    public Vector3 LocalPosition { get; set; }
    public Vector3 LocalEulerAngles { get; set; }
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public Vector2 Size { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Opacity of this node and everything below it, multiplied down the tree; at 0 nothing below
    /// is drawn or hit.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Children are drawn and hit only inside this node's rectangle (scrolling lists).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Off: this node and everything below it are still drawn but take no input: the pointer passes
    /// through to what lies under them and their keys press nothing (a panel on its way out).</summary>
    public bool TakesInput { get; set; } = true;

    /// <summary>This node (a child of the engine root) is kept when another screen loads.</summary>
    public bool SurvivesScreenLoad { get; internal set; }

    internal bool IsEngineRoot { get; }

    // The engine walks these by index every frame: enumerating the read-only views would allocate.
    internal List<Node> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor up to the engine root active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    public Node GetChild(int index) => _children[index];

    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        ThrowIfOffThread();
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActive();
    }

    /// <summary>Creates a child at the end of the children (painted on top of its siblings).</summary>
    public Node CreateChild(string name) => new(name, this);

    /// <summary>Moves <paramref name="child"/> under this node, at <paramref name="index"/> or last; its local
    /// transform is kept as it was.</summary>
    public void AddChild(Node child, int index = -1)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.SetParent(this, index);
    }

    /// <summary>Re-parents this node (null detaches it), at <paramref name="index"/> among the new siblings or last.
    /// Hooks run as the node's active state changes: waking under an active parent, disabling when detached.</summary>
    public void SetParent(Node? parent, int index = -1)
    {
        ThrowIfDestroyed();
        ThrowIfOffThread();
        parent?.ThrowIfOffThread();
        if (IsEngineRoot)
            throw new InvalidOperationException("The engine root has no parent.");
        if (parent is not null)
        {
            if (parent.IsDestroyed)
                throw new InvalidOperationException($"Cannot attach '{Name}' to the destroyed node '{parent.Name}'.");
            for (Node? p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                    throw new InvalidOperationException($"Cannot attach '{Name}' below itself.");
            }
        }
        if (Parent == parent && index < 0)
            return;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._childVersion++;
        }
        Parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
                parent._children.Add(this);
            else
                parent._children.Insert(index, this);
            parent._childVersion++;
        }
        if (parent is null || !parent.IsEngineRoot)
            SurvivesScreenLoad = false;
        SetEngine(parent?._engine);
        RefreshActive();
    }

    public void SetAsLastSibling() => SetParent(Parent, Parent?.ChildCount ?? -1);

    /// <summary>Finds a descendant by a '/'-separated path of names ("Back/Result"), inactive ones included;
    /// the first child of each name wins. Null when any step is missing.</summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Node current = this;
        ReadOnlySpan<char> rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> step = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? [] : rest[(slash + 1)..];
            if (step.IsEmpty)
                continue;
            Node? next = null;
            foreach (Node child in current._children)
            {
                if (step.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first, this node included) with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name)
            return this;
        foreach (Node child in _children)
        {
            Node? found = child.FindDeep(name);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Names from below the engine root down to this node ("Login/LoginPanel/Ok").</summary>
    public string Path
    {
        get
        {
            if (Parent is null || Parent.IsEngineRoot || IsEngineRoot)
                return Name;
            return Parent.Path + "/" + Name;
        }
    }

    /// <summary>Adds a component. <paramref name="configure"/> runs first, so fields are set before the
    /// component's Awake, which follows at once when the node is active in the hierarchy (else on its first
    /// activation), then OnEnable.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var component = new T();
        configure?.Invoke(component);
        Attach(component);
        return component;
    }

    /// <summary>Adds a component made by the caller (for components without a parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        Attach(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                return match;
        }
        return null;
    }

    /// <summary>The first component of the type on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return null;
        T? own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (Node child in _children)
        {
            if (!includeInactive && !child._activeSelf)
                continue;
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every component of the type on this node and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponents(found, includeInactive);
        return found;
    }

    /// <summary>The first component of the type on this node or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Node? n = this; n is not null; n = n.Parent)
        {
            T? found = n.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Destroys this node and everything below it at once: OnDisable and OnDestroy run, routines
    /// stop, and the node leaves its parent before this returns. Destroying twice does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
            return;
        if (IsEngineRoot)
            throw new InvalidOperationException("The engine root cannot be destroyed.");
        ThrowIfOffThread();
        MarkDestroyed();
        TearDown();
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent._childVersion++;
            Parent = null;
        }
        SetEngine(null);
    }

    /// <summary>Keeps this node alive across screen loads; it moves to the top of the scene when nested.</summary>
    public void KeepAcrossScreens()
    {
        ThrowIfDestroyed();
        if (_engine is null)
            throw new InvalidOperationException($"'{Name}' is not in a scene.");
        if (Parent != _engine.Root)
            SetParent(_engine.Root);
        SurvivesScreenLoad = true;
    }

    /// <summary>Local transform: scale, then rotation, then translation.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var m = Matrix3x2.CreateScale(LocalScale.X, LocalScale.Y);
            if (LocalEulerAngles.Z != 0f)
                m *= Matrix3x2.CreateRotation(LocalEulerAngles.Z * (MathF.PI / 180f));
            m.Translation = new Vector2(m.Translation.X + LocalPosition.X, m.Translation.Y + LocalPosition.Y);
            return m;
        }
    }

    /// <summary>From this node's space (origin at its pivot) to design pixels.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            Matrix3x2 m = LocalMatrix;
            for (Node? p = Parent; p is not null; p = p.Parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>The node's rectangle in its own space: pivot at the origin.</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The screen-aligned bounds of the node's rectangle in design pixels.</summary>
    public Rect WorldRect => Bounds(LocalRect, WorldMatrix);

    /// <summary>Alpha multiplied up to the root; 0 means hidden.</summary>
    public float WorldAlpha
    {
        get
        {
            float a = 1f;
            for (Node? n = this; n is not null; n = n.Parent)
                a *= n.Alpha;
            return a;
        }
    }

    public override string ToString() => Path;

    internal static Rect Bounds(Rect local, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(local.X, local.Y), m);
        var b = Vector2.Transform(new Vector2(local.Right, local.Y), m);
        var c = Vector2.Transform(new Vector2(local.X, local.Bottom), m);
        var d = Vector2.Transform(new Vector2(local.Right, local.Bottom), m);
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component))
            _componentVersion++;
    }

    private void Attach(Component component)
    {
        ThrowIfDestroyed();
        ThrowIfOffThread();
        if (component.NodeOrNull is not null)
            throw new InvalidOperationException("The component already belongs to a node.");
        component.NodeOrNull = this;
        _components.Add(component);
        _componentVersion++;
        component.Refresh();
    }

    private void CollectComponents<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T match && !c.IsDestroyed)
                into.Add(match);
        }
        foreach (Node child in _children)
        {
            if (includeInactive || child._activeSelf)
                child.CollectComponents(into, includeInactive);
        }
    }

    private void SetEngine(GameEngine? engine)
    {
        if (_engine == engine)
            return;
        _engine = engine;
        foreach (Node child in _children)
            child.SetEngine(engine);
    }

    /// <summary>Brings this subtree's active-in-hierarchy state up to date and runs the hooks of every
    /// change. Hooks may change the tree; the walk restarts when a list it is reading changes.</summary>
    private void RefreshActive()
    {
        if (IsDestroyed || IsEngineRoot)
            return;
        bool should = _activeSelf && Parent is not null && Parent._activeInHierarchy && _engine is not null;
        if (should != _activeInHierarchy)
        {
            _activeInHierarchy = should;
            ForEachComponent(static c => c.Refresh());
        }
        ForEachChild(static n => n.RefreshActive());
    }

    private void ForEachComponent(Action<Component> action)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            int version = _componentVersion;
            action(_components[i]);
            if (version != _componentVersion)
                i = -1;
        }
    }

    private void ForEachChild(Action<Node> action)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            int version = _childVersion;
            action(_children[i]);
            if (version != _childVersion)
                i = -1;
        }
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (Node child in _children)
            child.MarkDestroyed();
    }

    // Children first, so a parent's OnDestroy still finds its children's components finished.
    private void TearDown()
    {
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            if (i < _children.Count)
                _children[i].TearDown();
        }
        _activeInHierarchy = false;
        for (int i = _components.Count - 1; i >= 0; i--)
        {
            if (i < _components.Count)
                _components[i].TearDown();
        }
    }

    // Scene nodes belong to the frame loop; other threads hand work over through GameEngine.Dispatcher.
    private void ThrowIfOffThread()
    {
        if (_engine is { IsMainThread: false })
            throw new InvalidOperationException($"'{Name}' was changed off the main thread; post the change through GameEngine.Dispatcher (a test that moved threads: GameEngine.AdoptCurrentThread).");
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"The node '{Name}' has been destroyed.");
    }
}
