using System.Numerics;
using Pinegrove.Engine;

namespace Pinegrove;

/// <summary>
/// The coin flight: a burst of icons spreads around a point and flies to a counter. The first arrival runs the
/// caller's callback (where the coins are credited); every arrival bounces the counter.
/// </summary>
public sealed class CurrencyCloud : Component
{
    public const float FADE_IN_DURATION = 0.2f;
    public const float SPREAD_MIN_DURATION = 0.6f;
    public const float SPREAD_MAX_DURATION = 0.8f;
    public const float FLY_DELAY = 0.1f;
    public const float FLY_DURATION = 0.5f;
    public const float ARRIVAL_SCALE = 0.3f;
    public const float BOUNCE_SCALE = 1.2f;
    public const float BOUNCE_UP_DURATION = 0.15f;
    public const float BOUNCE_DOWN_DURATION = 0.1f;
    public const float DEFAULT_ELEMENT_SIZE = 100f;

    private static readonly Dictionary<int, Data> floatingCloudLink = new();
    private static readonly List<Cloud> activeClouds = new();

    /// <summary>Extra authored clouds, registered beside the currencies' own.</summary>
    public CurrencyCloudSettings[] floatingCloudCases = [];

    private SceneObject? poolsContainer;

    /// <summary>Clouds flying right now.</summary>
    public static int ActiveCloudsCount => activeClouds.Count;

    protected override void Start()
    {
        poolsContainer = new SceneObject("[Currency Cloud Pools]", Transform);
        foreach (var settings in floatingCloudCases)
        {
            RegisterCase(settings);
        }

        // Currencies logs an error when the service is missing, so IsInitialized is asked first
        // and the extra clouds above still work without it.
        var currencies = CurrencyController.IsInitialized ? CurrencyController.Currencies : null;
        if (currencies == null)
        {
            return;
        }

        foreach (var currency in currencies)
        {
            var cloud = currency.CurrencyCloud;
            if (!cloud.AddToCloud)
            {
                continue;
            }

            // The type's name becomes the key, which is what callers pass to SpawnCurrency.
            var name = currency.CurrencyType.ToString();
            var settings = cloud.SpecialTemplate != null
                ? new CurrencyCloudSettings(name, cloud.SpecialTemplate, currency.Icon)
                : new CurrencyCloudSettings(name, currency.Icon, DEFAULT_ELEMENT_SIZE, DEFAULT_ELEMENT_SIZE);
            RegisterCase(settings.SetRadius(cloud.Radius).SetAudio(cloud.AppearAudioClip, cloud.CollectAudioClip));
        }
    }

    /// <summary>
    /// .NET seeds string hashes afresh in each process, so a hash may be kept while the game runs
    /// but must not be saved.
    /// </summary>
    public static int Hash(string name) => StringComparer.Ordinal.GetHashCode(name);

    public static bool IsRegistered(string key) => floatingCloudLink.ContainsKey(Hash(key));

    public static void RegisterCase(CurrencyCloudSettings settings) =>
        RegisterCase(new Data(settings.name, settings.template, settings.cloudRadius, settings.appearAudioClip, settings.collectAudioClip));

    public static void RegisterCase(Data data)
    {
        var hash = Hash(data.Name);
        // The first registration wins. Authored cases are registered before the currencies, so an
        // authored cloud named "Coins" keeps the currency's own out. The test comes before
        // CreatePool, so a rejected entry makes no pool.
        if (floatingCloudLink.ContainsKey(hash))
        {
            Log.Error("Cloud " + data.Name + " already registered!");
            return;
        }

        data.CreatePool();
        floatingCloudLink.Add(hash, data);
    }

    /// <summary>Starts the cloud registered under <paramref name="key"/> (a currency's is its type's name, "Coins").</summary>
    public static void SpawnCurrency(string key, RectTransform rectTransform, RectTransform targetTransform, int elementsAmount, string text,
        SimpleCallback? onCurrencyHittedTarget) =>
        SpawnCurrency(Hash(key), rectTransform, targetTransform, elementsAmount, text, onCurrencyHittedTarget);

    public static void SpawnCurrency(int hash, RectTransform rectTransform, RectTransform targetTransform, int elementsAmount, string text,
        SimpleCallback? onCurrencyHittedTarget)
    {
        if (!floatingCloudLink.TryGetValue(hash, out var data))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cloud with hash {0} isn't registered!", hash));

            // Callers credit coins in the callback: with nothing to fly, credit them now rather than never.
            onCurrencyHittedTarget?.Invoke();
            return;
        }

        var cloud = new Cloud(data, targetTransform, onCurrencyHittedTarget);
        if (elementsAmount <= 0 || !Tween.IsInitialized)
        {
            cloud.Hit();
            cloud.Dispose();
            return;
        }

        activeClouds.Add(cloud);
        if (data.AppearAudioClip != null)
        {
            AudioController.PlaySound(data.AppearAudioClip);
        }

        var start = rectTransform.Position;
        for (var i = 0; i < elementsAmount; i++)
        {
            cloud.Launch(start);
        }
    }

    protected override void OnDestroy()
    {
        // Leaving a screen mid-flight still pays: pending callbacks run before the clouds go.
        for (var i = activeClouds.Count - 1; i >= 0; i--)
        {
            // Hit comes before Dispose because killing the tweens ends all chance of an arrival.
            // StopBounce is separate, since a flight that ends normally lets its last bounce play
            // out.
            var cloud = activeClouds[i];
            cloud.Hit();
            cloud.Dispose();
            cloud.StopBounce();
        }

        activeClouds.Clear();
        foreach (var data in floatingCloudLink.Values)
        {
            data.DestroyPool();
        }

        // The table is static and outlives this component; left filled, it would make the next
        // Start report its clouds as already registered.
        floatingCloudLink.Clear();
        SceneObject.Destroy(poolsContainer);
    }

    /// <summary>One registered cloud: its element template, spread, sounds and pool.</summary>
    public sealed class Data(string name, Prefab? template, float cloudRadius, AudioClip? appearAudioClip, AudioClip? collectAudioClip)
    {
        private Pool? pool;

        public string Name { get; } = name;

        public Prefab? Template { get; } = template;

        public float CloudRadius { get; } = cloudRadius;

        public AudioClip? AppearAudioClip { get; } = appearAudioClip;

        public AudioClip? CollectAudioClip { get; } = collectAudioClip;

        public Pool? Pool => pool;

        internal void CreatePool()
        {
            pool = new Pool(Template, "CurrencyCloud_" + Name);
            pool.Init();
        }

        /// <summary>
        /// Clearing the field makes a second call do nothing, and Launch then gets no element.
        /// </summary>
        internal void DestroyPool()
        {
            if (pool != null)
            {
                PoolManager.DestroyPool(pool);
                pool.Clear();
                pool = null;
            }
        }
    }

    /// <summary>One running flight.</summary>
    private sealed class Cloud
    {
        private readonly Data data;
        private readonly RectTransform target;
        private readonly SceneObject auxiliaryTarget;
        /// <summary>
        /// Holds the tweens of both legs: fade and spread from Launch, then shrink and flight added
        /// when the spread ends, so Dispose can kill whichever are running.
        /// </summary>
        private readonly List<TweenCase> tweens = new();
        private readonly List<SceneObject> flying = new();
        private SimpleCallback? callback;
        private TweenCase? bounce;
        /// <summary>
        /// Counts only elements the pool really gave; the flight is over when arrived reaches this
        /// number.
        /// </summary>
        private int launched;
        private int arrived;

        public Cloud(Data data, RectTransform target, SimpleCallback? callback)
        {
            this.data = data;
            this.target = target;
            this.callback = callback;

            // The elements fly to a stand-in beside the target, so the target itself is free to bounce.
            auxiliaryTarget = new SceneObject("[Currency Cloud Target]", target.Parent, rectTransform: true);
            auxiliaryTarget.Transform.Position = target.Position;
            auxiliaryTarget.Transform.LocalScale = target.LocalScale;
            auxiliaryTarget.Transform.Rotation = target.Rotation;
        }

        public void Launch(Vector3 start)
        {
            var element = data.Pool?.GetPooledObject();
            // A missing element is skipped before it is counted, so the end of the flight doesn't
            // wait for it.
            if (element == null)
            {
                return;
            }

            launched++;
            flying.Add(element);
            element.Transform.SetParent(auxiliaryTarget.Transform, false);
            // A reused element may still have the place and the 0.3 scale of its last flight, so
            // position, rotation, scale and alpha are all set again.
            element.Transform.Position = start;
            element.Transform.Rotation = Quaternion.Identity;
            element.Transform.LocalScale = Vector3.One;
            var flyable = element.GetComponent<ICurrencyCloudFlyable>();
            // The image is looked up only when there is no flyable, which otherwise handles its
            // own alpha.
            var image = flyable == null ? element.GetComponent<Image>() : null;
            SetAlpha(flyable, image, 0f);
            flyable?.OnFlightStart();

            tweens.Add(Tween.DoFloat(0f, 1f, FADE_IN_DURATION, a => SetAlpha(flyable, image, a), unscaledTime: true));

            var random = GameRandom.Source;
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            // The square root spreads the points evenly over the disc instead of crowding the
            // centre: with radius 200, a random 0.25 gives distance 100, not 50.
            var distance = MathF.Sqrt((float)random.NextDouble()) * data.CloudRadius;
            var spread = start + new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f);
            var spreadTime = SPREAD_MIN_DURATION + (float)random.NextDouble() * (SPREAD_MAX_DURATION - SPREAD_MIN_DURATION);
            // The second leg is created only when the spread ends. With 0.6 to 0.8 s of spread,
            // 0.1 s of delay and 0.5 s of flight, an element arrives about 1.2 to 1.4 s after
            // launch.
            tweens.Add(element.Transform.DOMove(spread, spreadTime, unscaledTime: true).SetEasing(Ease.Type.CubicOut).OnComplete(() =>
            {
                tweens.Add(element.Transform.DOScale(ARRIVAL_SCALE, FLY_DURATION, FLY_DELAY, unscaledTime: true).SetEasing(Ease.Type.ExpoIn));
                tweens.Add(element.Transform.DOMove(auxiliaryTarget.Transform.Position, FLY_DURATION, FLY_DELAY, unscaledTime: true)
                    .SetEasing(Ease.Type.SineIn).OnComplete(() => Arrive(element, flyable)));
            }));
        }

        private static void SetAlpha(ICurrencyCloudFlyable? flyable, Image? image, float alpha)
        {
            if (flyable != null)
            {
                flyable.SetAlpha(alpha);
            }
            else if (image != null)
            {
                // Only alpha changes, so the icon's tint or the coin's gold stays.
                var c = image.Color;
                image.Color = new Color(c.r, c.g, c.b, alpha);
            }
        }

        private void Arrive(SceneObject element, ICurrencyCloudFlyable? flyable)
        {
            // Paying comes first and doesn't depend on the target, which may have been destroyed
            // during the flight.
            Hit();
            if (data.CollectAudioClip != null)
            {
                AudioController.PlaySound(data.CollectAudioClip);
            }

            if (target.IsAlive())
            {
                // Each arrival restarts the bounce from wherever the last one had got to.
                bounce.KillActive();
                bounce = target.DOPushScale(BOUNCE_SCALE, 1f, BOUNCE_UP_DURATION, BOUNCE_DOWN_DURATION, unscaledTime: true);
            }

            flyable?.OnFlightEnd();
            Return(element);
            arrived++;
            // With 5 launched, the fifth arrival ends the flight. Its bounce is left running.
            if (arrived >= launched)
            {
                activeClouds.Remove(this);
                Dispose();
            }
        }

        /// <summary>Runs the caller's callback the first time only.</summary>
        public void Hit()
        {
            // The field is emptied before the call, so a callback that throws or leads back here
            // can't pay twice.
            var pending = callback;
            callback = null;
            pending?.Invoke();
        }

        private void Return(SceneObject element)
        {
            flying.Remove(element);
            if (!element.IsDestroyed)
            {
                element.Transform.SetParent(PoolManager.DefaultContainer, false);
                element.SetActive(false);
            }
        }

        public void StopBounce()
        {
            bounce.KillActive();
            if (target.IsAlive())
            {
                // A bounce cut off halfway would leave the counter enlarged, so its scale goes
                // back to 1, where a full bounce ends.
                target.LocalScale = Vector3.One;
            }
        }

        public void Dispose()
        {
            // Tweens are killed first so that none goes on moving an element already handed back.
            foreach (var tween in tweens)
            {
                tween.KillActive();
            }

            tweens.Clear();
            // Runs backwards because Return removes the element from this list.
            for (var i = flying.Count - 1; i >= 0; i--)
            {
                Return(flying[i]);
            }

            SceneObject.Destroy(auxiliaryTarget);
        }
    }
}
