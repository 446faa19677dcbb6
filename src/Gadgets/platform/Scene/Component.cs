namespace Gadgets.Platform;

/// <summary>A piece of data or behaviour carried by a <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    SceneObject? owner;

    public SceneObject gameObject => owner ?? throw new InvalidOperationException(GetType().Name + " is not attached");
    public bool IsAttached => owner != null && !owner.IsDestroyed;

    internal void Attach(SceneObject o) => owner = o;
    internal virtual void Detach() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
