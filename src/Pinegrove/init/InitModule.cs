using System.Collections;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>Creates one service at start-up; modules run one after another in their authored order.</summary>
public abstract class InitModule
{
    /// <summary>The name used in log messages and in the authored module list.</summary>
    public abstract string ModuleName { get; }

    /// <summary>A main-loop routine that creates the service; components go on <paramref name="owner"/>.</summary>
    public abstract IEnumerator InitAsync(SceneObject owner);

    /// <summary>Releases the service when the initializer goes away.</summary>
    public virtual void Unload()
    {
    }
}

/// <summary>Authoring metadata of a module type; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RegisterModuleAttribute(string path, bool core = false, int order = 0) : Attribute
{
    public string Path { get; } = path;

    public bool Core { get; } = core;

    public int Order { get; } = order;
}

/// <summary>Components on the initializer's object that run once before the modules.</summary>
public interface IPreInitializable
{
    void PreInit();
}
