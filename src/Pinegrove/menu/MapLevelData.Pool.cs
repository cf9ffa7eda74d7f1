using Pinegrove.Engine;

namespace Pinegrove;

// The map's half of a level type's entry: the pool of its map elements lives with the menu, not the board model.
public sealed partial class MapLevelData
{
    public const string POOL_NAME_FORMAT = "map_{0}";

    [System.Text.Json.Serialization.JsonIgnore]
    public Pool? pool;

    /// <summary>Creates the pool of this type's map elements, named "map_{type}".</summary>
    public void Init(Transform? container = null)
    {
        if (template == null || pool != null)
        {
            return;
        }

        pool = new Pool(template, string.Format(POOL_NAME_FORMAT, levelType), container);
        pool.Init();
    }

    public void Destroy()
    {
        if (pool != null)
        {
            PoolManager.DestroyPool(pool);
            pool = null;
        }
    }
}
