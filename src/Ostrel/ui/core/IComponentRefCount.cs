namespace Ostrel.UI.Core;

/// <summary>Counts live elements; every element constructor increments it.</summary>
public interface IComponentRefCount
{
    void IncComponentRefCount();
    void DecComponentRefCount();
}
