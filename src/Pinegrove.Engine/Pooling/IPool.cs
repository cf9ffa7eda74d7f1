
namespace Pinegrove.Engine.Pooling;

/// <summary>A named set of reusable copies of one template.</summary>
public interface IPool
{
    string Name { get; }

    void Init();

    SceneObject? GetPooledObject();

    void CreatePoolObjects(int count);

    void ReturnToPoolEverything(bool resetParent = false);

    void Clear();
}
