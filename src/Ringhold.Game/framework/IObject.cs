namespace Frame;

/// <summary>A pooled record: <see cref="Reset"/> when it is handed out, <see cref="CleanUp"/> when it is handed back.</summary>
public interface IObject
{
    void Reset();

    void CleanUp();
}
