using System.Numerics;

namespace Gadgets.Platform;

/// <summary>
/// A node of the scene tree: a name, an active flag, a local transform and components.
/// Positions are in layout units, y pointing up, relative to the parent's centre (plus the anchor of
/// its <see cref="RectTransform"/>, when it has one).
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = [];
    readonly List<Component> components = [];
    bool activeSelf = true;

    public string Name { get; set; }
    public SceneObject? Parent { get; private set; }
    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
    public bool IsDestroyed { get; private set; }
    /// <summary>Root objects marked so stay when another screen loads.</summary>
    public bool SurvivesScreenLoad { get; private set; }

    public SceneObject(string name, SceneObject? parent = null)
    {
        Name = name;
        if (parent != null) SetParent(parent);
        else Scene.AddRoot(this);
    }

    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active) => activeSelf = active;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public RectTransform? Rect => GetComponent<RectTransform>();

    /// <summary>The 2D rotation about the view axis, in degrees.</summary>
    public float LocalRotationZ
    {
        get
        {
            var q = LocalRotation;
            return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    public void SetParent(SceneObject? parent)
    {
        if (Parent == parent) return;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        if (parent != null) parent.children.Add(this);
        else Scene.AddRoot(this);
    }

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    public void MarkSurvivesScreenLoad()
    {
        if (Parent != null) SetParent(null);
        SurvivesScreenLoad = true;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        components.Add(component);
        component.Attach(this);
        Scene.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}");

    /// <summary>Components of this object and its descendants, depth first, in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(found, includeInactive);
        return found;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } t) return t;
        return null;
    }

    /// <summary>The same as <see cref="GetComponentsInChildren{T}"/>, added to a list the caller keeps (for every-frame use).</summary>
    public void AddComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class => Collect(into, includeInactive);

    void Collect<T>(List<T> found, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components) if (c is T t) found.Add(t);
        foreach (var child in children) child.Collect(found, includeInactive);
    }

    /// <summary>A descendant by name or by a path of names joined with "/"; inactive ones too.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (string part in path.Split('/'))
        {
            current = current?.children.FirstOrDefault(c => c.Name == part && !c.IsDestroyed);
            if (current == null) return null;
        }
        return current;
    }

    /// <summary>Removes the object and its descendants at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in children.ToArray()) child.DestroyNow();
        foreach (var c in components) c.Detach();
        IsDestroyed = true;
        if (Parent != null) Parent.children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    public override string ToString() => Path;
}
