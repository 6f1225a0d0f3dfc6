namespace Trimlands.Game;

/// <summary>A record with a single field, for wrapping one value in JSON (<c>{"data": …}</c>).</summary>
public sealed class ObjectJson<T>
{
    public T data;

    public ObjectJson(T data) => this.data = data;
}
