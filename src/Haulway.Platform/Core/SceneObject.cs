namespace Haulway.Platform;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform and components in the order they
/// were added. Created with <c>new</c>; it joins the scene being built, or the active scene at run time.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name = "Object", SceneObject? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        var engine = Engine = parent?.Engine ?? Engine.Require();
        Scene = parent?.Scene ?? engine.Scenes.TargetSceneForNewObjects;
        Scene.Objects.Add(this);
        if (parent is not null)
        {
            Transform.SetParent(parent.Transform);
        }
        else
        {
            RefreshHierarchyState();
        }
    }

    /// <summary>The engine this object was made in (its parent's, or the current one).</summary>
    public Engine Engine { get; }

    public string Name { get; set; }

    /// <summary>Case-sensitive tag; "Untagged" unless the scene sets one.</summary>
    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The scene the object lives and dies with.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshHierarchyState();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AddComponent(c);
        return c;
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        if (component.SceneObject is not null)
        {
            throw new InvalidOperationException("The component already belongs to an object.");
        }

        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy && Scene.IsLive)
        {
            Engine.CreateComponent(component, startLater: true);
        }

        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>This object first, then its children depth first; inactive ones included.</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.GetComponentsInChildren(into);
        }
    }

    /// <summary>Moves this root object out of its scene so that it survives scene loads.</summary>
    public void KeepAcrossScenes()
    {
        var root = this;
        while (root.Transform.Parent is not null)
        {
            root = root.Transform.Parent.SceneObject;
        }

        Engine.Scenes.MakePersistent(root);
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        obj.Engine.QueueDestroy(obj);
    }

    /// <summary>The first live object with that name in any loaded scene, active or not.</summary>
    public static SceneObject? Find(string name) => Engine.Require().Scenes.FindObject(name);

    /// <summary>Every live, active object with that tag.</summary>
    public static void FindWithTag(string tag, List<SceneObject> into) => Engine.Require().Scenes.FindWithTag(tag, into);

    public override string ToString() => Name;

    internal void OnParentChanged() => RefreshHierarchyState();

    internal void RefreshHierarchyState()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && !IsDestroyed && (parent is null || parent.SceneObject._activeInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            if (Scene.IsLive)
            {
                var engine = Engine;
                foreach (var c in _components)
                {
                    if (now)
                    {
                        engine.OnObjectBecameActive(c);
                    }
                    else
                    {
                        engine.OnObjectBecameInactive(c);
                    }
                }
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.RefreshHierarchyState();
        }
    }

    /// <summary>Used when a scene goes live: creates the components of every object active at that moment.</summary>
    internal void GoLive(List<Component> created)
    {
        if (!_activeInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (!c.IsCreated)
            {
                created.Add(c);
            }
        }
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
}
