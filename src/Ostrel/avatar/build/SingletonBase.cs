namespace Ostrel.Avatar;

/// <summary>A plain object made with its parameterless constructor on first use.</summary>
public abstract class SingletonBase<T> where T : class, new()
{
    private static T? instanceInternal;

    public static T Instance => instanceInternal ??= new T();
}
