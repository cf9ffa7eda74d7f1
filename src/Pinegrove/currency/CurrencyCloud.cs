/*
 * Plays the flight of currency icons from a point to a counter and runs the caller's callback at
 * the first arrival. Start registers a Data for the authored cases and the currencies, keyed by a
 * hash of the name; SpawnCurrency rents a Cloud from that Data, begins it and launches its
 * elements. Update steps the active clouds, then the settling ones that wait for the counter's
 * bounce to end, and Release hands a cloud back to its Data. The registry and both lists live in
 * the current GameWorld, so a cloud must be registered before it is spawned, and OnDestroy empties
 * them.
 */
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
    /// <summary>
    /// With the spread and the pause this sets the whole trip: an element lands between 0.6 + 0.1 +
    /// 0.5 = 1.2 and 0.8 + 0.1 + 0.5 = 1.4 seconds after launch.
    /// </summary>
    public const float FLY_DURATION = 0.5f;
    public const float ARRIVAL_SCALE = 0.3f;
    public const float BOUNCE_SCALE = 1.2f;
    public const float BOUNCE_UP_DURATION = 0.15f;
    public const float BOUNCE_DOWN_DURATION = 0.1f;
    public const float DEFAULT_ELEMENT_SIZE = 100f;

    /// <summary>Elements made ready with each cloud, so a win's flight finds them made (the largest flights use 20).</summary>
    public const int PREPARED_ELEMENTS = 20;


    /// <summary>Extra authored clouds, registered beside the currencies' own.</summary>
    public CurrencyCloudSettings[] floatingCloudCases = [];

    private SceneObject? poolsContainer;

    /// <summary>Clouds flying right now.</summary>
    public static int ActiveCloudsCount => GameWorld.Running?.CoinFlights.Active.Count ?? 0;

    private static Dictionary<int, Data> FloatingCloudLink => GameWorld.Current.CoinFlights.Links;

    private static List<Cloud> ActiveClouds => GameWorld.Current.CoinFlights.Active;

    private static List<Cloud> SettlingClouds => GameWorld.Current.CoinFlights.Settling;

    protected override void Start()
    {
        poolsContainer = new SceneObject("[Currency Cloud Pools]", Transform);
        foreach (var settings in floatingCloudCases)
        {
            // Authored cases go first, so one that bears a currency's name keeps it and the
            // currency's own cloud is then refused as a duplicate.
            RegisterCase(settings);
        }

        // IsInitialized is asked first because the Currencies getter logs an error when there is
        // no service.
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

            var name = currency.CurrencyType.ToString();
            var settings = cloud.SpecialTemplate != null
                ? new CurrencyCloudSettings(name, cloud.SpecialTemplate, currency.Icon)
                : new CurrencyCloudSettings(name, currency.Icon, DEFAULT_ELEMENT_SIZE, DEFAULT_ELEMENT_SIZE);
            // Radius and sounds have to be set before registering, since Data takes its values
            // once, in its constructor.
            RegisterCase(settings.SetRadius(cloud.Radius).SetAudio(cloud.AppearAudioClip, cloud.CollectAudioClip));
        }
    }

    /// <summary>
    /// .NET seeds string hashes per process, so the number is good for this run only and must not
    /// be saved or written as a constant.
    /// </summary>
    public static int Hash(string name) => StringComparer.Ordinal.GetHashCode(name);

    public static bool IsRegistered(string key) => FloatingCloudLink.ContainsKey(Hash(key));

    public static void RegisterCase(CurrencyCloudSettings settings) =>
        RegisterCase(new Data(settings.name, settings.template, settings.cloudRadius, settings.appearAudioClip, settings.collectAudioClip));

    public static void RegisterCase(Data data)
    {
        var hash = Hash(data.Name);
        // Tested before a pool is made, so a duplicate leaves the first cloud and its pool as they
        // were.
        if (FloatingCloudLink.ContainsKey(hash))
        {
            Log.Error("Cloud " + data.Name + " already registered!");
            return;
        }

        // The pool must exist before Prepare, which skips making elements when there is none.
        data.CreatePool();
        data.Prepare(PREPARED_ELEMENTS);
        FloatingCloudLink.Add(hash, data);
    }

    /// <summary>Starts the cloud registered under <paramref name="key"/> (a currency's is its type's name, "Coins").</summary>
    public static void SpawnCurrency(string key, RectTransform rectTransform, RectTransform targetTransform, int elementsAmount, string text,
        SimpleCallback? onCurrencyHittedTarget) =>
        SpawnCurrency(Hash(key), rectTransform, targetTransform, elementsAmount, text, onCurrencyHittedTarget);

    public static void SpawnCurrency(int hash, RectTransform rectTransform, RectTransform targetTransform, int elementsAmount, string text,
        SimpleCallback? onCurrencyHittedTarget)
    {
        if (!FloatingCloudLink.TryGetValue(hash, out var data))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Cloud with hash {0} isn't registered!", hash));

            // Callers credit coins in the callback: with nothing to fly, credit them now rather than never.
            onCurrencyHittedTarget?.Invoke();
            return;
        }

        // With no elements or no tween system there is no flight to wait for, so the callback runs
        // within this call.
        if (elementsAmount <= 0 || !Tween.IsInitialized)
        {
            onCurrencyHittedTarget?.Invoke();
            return;
        }

        // A new flight takes over the counter's bounce from one still settling on the same counter.
        for (var i = SettlingClouds.Count - 1; i >= 0; i--)
        {
            // The loop runs backwards because RemoveAt shifts later entries. Left in the list, the
            // old cloud would keep writing the same counter's scale alongside the new one.
            if (SettlingClouds[i].Target == targetTransform)
            {
                SettlingClouds[i].Release();
                SettlingClouds.RemoveAt(i);
            }
        }

        var cloud = data.RentCloud();
        cloud.Begin(targetTransform, onCurrencyHittedTarget);
        ActiveClouds.Add(cloud);
        if (data.AppearAudioClip != null)
        {
            AudioController.PlaySound(data.AppearAudioClip);
        }

        var start = rectTransform.Position;
        for (var i = 0; i < elementsAmount; i++)
        {
            cloud.Launch(start);
        }

        if (cloud.IsFinished)
        {
            // Nothing could fly (an empty pool): pay at once rather than never.
            ActiveClouds.Remove(cloud);
            // The cloud has left the active list by now, so a callback that destroys the component
            // does not release it there as well.
            cloud.Hit();
            cloud.Release();
        }
    }

    protected override void Update()
    {
        // The flights run on real time, so they finish while game time is stopped.
        var dt = Time.UnscaledDeltaTime;
        var frame = Time.FrameCount;
        var flights = GameWorld.Current.CoinFlights;
        var active = flights.Active;
        var settling = flights.Settling;
        // An index loop that rereads Count, because a callback run inside StepOnce may start
        // another flight and add to this list, which would break a foreach.
        for (var i = 0; i < active.Count; i++)
        {
            var cloud = active[i];
            if (!cloud.StepOnce(frame, dt))
            {
                continue;
            }

            // Remove returns false when a callback has already emptied the list through OnDestroy;
            // the cloud was released there and must not be handled again.
            if (cloud.IsFinished && active.Remove(cloud))
            {
                i--;
                if (cloud.IsBouncing)
                {
                    // The settling loop below meets this cloud in the same frame, but StepOnce
                    // refuses the second step, so the bounce does not run double.
                    settling.Add(cloud);
                }
                else
                {
                    cloud.Release();
                }
            }
        }

        for (var i = settling.Count - 1; i >= 0; i--)
        {
            var cloud = settling[i];
            if (cloud.StepOnce(frame, dt) && !cloud.IsBouncing)
            {
                settling.RemoveAt(i);
                cloud.Release();
            }
        }
    }

    protected override void OnDestroy()
    {
        // Leaving a screen mid-flight still pays: pending callbacks run before the clouds go.
        for (var i = ActiveClouds.Count - 1; i >= 0; i--)
        {
            var cloud = ActiveClouds[i];
            // Hit and StopBounce must precede Release, which clears the callback and the target
            // they use.
            cloud.Hit();
            cloud.StopBounce();
            cloud.Release();
        }

        ActiveClouds.Clear();
        foreach (var cloud in SettlingClouds)
        {
            // A settling cloud has had an arrival, so its callback has run and just the counter's
            // scale needs restoring.
            cloud.StopBounce();
            cloud.Release();
        }

        SettlingClouds.Clear();
        foreach (var data in FloatingCloudLink.Values)
        {
            data.DestroyPool();
        }

        // Emptied so that the next screen can register the same names without being refused as
        // duplicates.
        FloatingCloudLink.Clear();
        SceneObject.Destroy(poolsContainer);
    }

    /// <summary>The run's registered clouds and the flights under way.</summary>
    internal sealed class Flights
    {
        public Dictionary<int, Data> Links { get; } = new();

        public List<Cloud> Active { get; } = new();

        /// <summary>Clouds whose coins have all landed while the counter still bounces from the last one.</summary>
        public List<Cloud> Settling { get; } = new();

        /// <summary>
        /// Drops the references and nothing more: no callback runs and no element goes back to its
        /// pool, unlike in OnDestroy.
        /// </summary>
        public void Clear()
        {
            Links.Clear();
            Active.Clear();
            Settling.Clear();
        }
    }

    /// <summary>One registered cloud: its element template, spread, sounds and pool.</summary>
    public sealed class Data(string name, Prefab? template, float cloudRadius, AudioClip? appearAudioClip, AudioClip? collectAudioClip)
    {
        private readonly Stack<Cloud> spareClouds = new();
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
        /// Spare clouds go along with the pool. Setting the field to null makes a later Launch on
        /// this Data find no element and add nothing.
        /// </summary>
        internal void DestroyPool()
        {
            spareClouds.Clear();
            if (pool != null)
            {
                PoolManager.DestroyPool(pool);
                pool.Clear();
                pool = null;
            }
        }

        /// <summary>Makes the elements and one cloud ahead of the first flight, while the screen loads.</summary>
        internal void Prepare(int elements)
        {
            pool?.CreatePoolObjects(elements);
            if (spareClouds.Count == 0)
            {
                spareClouds.Push(new Cloud(this));
            }
        }

        /// <summary>
        /// Overlapping flights of one currency need a cloud each, so a new one is made when the
        /// stack is empty; it joins the stack on its release.
        /// </summary>
        internal Cloud RentCloud() => spareClouds.Count > 0 ? spareClouds.Pop() : new Cloud(this);

        internal void ReturnCloud(Cloud cloud) => spareClouds.Push(cloud);
    }

    /// <summary>One element on its way: spreading out while it fades in, then a pause, then flying in while it shrinks.</summary>
    private struct Flight
    {
        public SceneObject element;
        public ICurrencyCloudFlyable? flyable;
        public Image? image;
        public Vector3 start;
        public Vector3 spread;
        public float spreadTime;
        public float age;
        public bool landed;
    }

    /// <summary>One flight of a cloud's elements to a counter; made once per cloud and reused by later flights.</summary>
    internal sealed class Cloud(Data data)
    {
        private readonly List<Flight> flights = new(PREPARED_ELEMENTS);
        private SceneObject? auxiliaryTarget = NewStandIn();
        private RectTransform? target;
        private SimpleCallback? callback;
        /// <summary>
        /// Seconds into the counter's bounce; a negative value means that no bounce is running.
        /// </summary>
        private float bounceAge = -1f;
        private Vector3 bounceFrom;
        /// <summary>
        /// Number of the last frame stepped. Release sets it to -1, which also tells a StepOnce
        /// still in progress that its cloud has ended.
        /// </summary>
        private int steppedFrame = -1;
        private int landed;
        /// <summary>
        /// True from Begin to Release, so that a cloud is put aside once per flight.
        /// </summary>
        private bool inUse;

        public RectTransform? Target => target;

        /// <summary>
        /// Also true with no flights at all (0 &gt;= 0), which is how SpawnCurrency notices that
        /// nothing was launched.
        /// </summary>
        public bool IsFinished => landed >= flights.Count;

        public bool IsBouncing => bounceAge >= 0f;

        public void Begin(RectTransform target, SimpleCallback? callback)
        {
            this.target = target;
            this.callback = callback;
            inUse = true;
            landed = 0;
            bounceAge = -1f;
            flights.Clear();

            // The elements fly to a stand-in beside the target, so the target itself is free to bounce.
            if (auxiliaryTarget == null || auxiliaryTarget.IsDestroyed)
            {
                auxiliaryTarget = NewStandIn();
            }

            auxiliaryTarget.Transform.SetParent(target.Parent, false);
            auxiliaryTarget.SetActive(true);

            // Copied once, after the parent is set because the local scale is relative to it. A
            // counter that later moves within its parent is not followed.
            auxiliaryTarget.Transform.Position = target.Position;
            auxiliaryTarget.Transform.LocalScale = target.LocalScale;
            auxiliaryTarget.Transform.Rotation = target.Rotation;
        }

        private static SceneObject NewStandIn()
        {
            var standIn = new SceneObject("[Currency Cloud Target]", PoolManager.DefaultContainer, rectTransform: true);
            standIn.SetActive(false);
            return standIn;
        }

        public void Launch(Vector3 start)
        {
            // Without a pool or a free element nothing is added, so a flight can have fewer
            // elements than were asked for.
            var element = data.Pool?.GetPooledObject();
            if (element == null)
            {
                return;
            }

            element.Transform.SetParent(auxiliaryTarget!.Transform, false);

            // A reused element still has the pose of its last landing, including the scale of 0.3,
            // so position, rotation and scale are set afresh.
            element.Transform.Position = start;
            element.Transform.Rotation = Quaternion.Identity;
            element.Transform.LocalScale = Vector3.One;
            var flyable = element.GetComponent<ICurrencyCloudFlyable>();
            var image = flyable == null ? element.GetComponent<Image>() : null;
            // Invisible from the outset, otherwise the element would show at its old alpha until
            // the first step.
            SetAlpha(flyable, image, 0f);
            flyable?.OnFlightStart();

            var random = GameRandom.Source;
            var angle = (float)(random.NextDouble() * Math.PI * 2);
            // The square root spreads elements evenly over the disc instead of crowding the
            // middle. With radius 200 a random 0.25 gives distance 100, so a quarter of them fall
            // within half the radius, which is a quarter of the area.
            var distance = MathF.Sqrt((float)random.NextDouble()) * data.CloudRadius;
            flights.Add(new Flight
            {
                element = element,
                flyable = flyable,
                image = image,
                start = start,
                spread = start + new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f),
                spreadTime = SPREAD_MIN_DURATION + (float)random.NextDouble() * (SPREAD_MAX_DURATION - SPREAD_MIN_DURATION),
            });
        }

        /// <summary>Moves every element on by a frame; false when this frame was stepped already.</summary>
        public bool StepOnce(int frame, float dt)
        {
            if (steppedFrame == frame)
            {
                return false;
            }

            steppedFrame = frame;
            // The bounce moves before the elements, so one started by an arrival in this step
            // begins to move in the next.
            if (IsBouncing)
            {
                StepBounce(dt);
            }

            var goal = auxiliaryTarget!.Transform.Position;
            for (var i = 0; i < flights.Count; i++)
            {
                // Flight is a struct, so f is a copy and a change reaches the list only when it is
                // written back.
                var f = flights[i];
                if (f.landed)
                {
                    continue;
                }

                if (f.element.IsDestroyed)
                {
                    // An element destroyed from outside counts as landed; otherwise IsFinished
                    // would stay false and the cloud would remain active.
                    f.landed = true;
                    flights[i] = f;
                    landed++;
                    continue;
                }

                f.age += dt;
                var t = f.element.Transform;
                SetAlpha(f.flyable, f.image, Mathf.Clamp01(f.age / FADE_IN_DURATION));
                if (f.age < f.spreadTime)
                {
                    t.Position = Vector3.Lerp(f.start, f.spread, Ease.Evaluate(Ease.Type.CubicOut, f.age / f.spreadTime));
                    flights[i] = f;
                    continue;
                }

                // Negative during the pause, which the clamp turns into 0 so the element waits at
                // its spread point. With spreadTime 0.7, age 0.75 gives -0.1, age 1.05 gives 0.5,
                // and the element lands at 1.3.
                var fly = (f.age - f.spreadTime - FLY_DELAY) / FLY_DURATION;
                if (fly < 1f)
                {
                    var p = Mathf.Clamp01(fly);
                    t.Position = Vector3.Lerp(f.spread, goal, Ease.Evaluate(Ease.Type.SineIn, p));
                    t.LocalScale = new Vector3(1f + (ARRIVAL_SCALE - 1f) * Ease.Evaluate(Ease.Type.ExpoIn, p));
                    flights[i] = f;
                    continue;
                }

                t.Position = goal;
                t.LocalScale = new Vector3(ARRIVAL_SCALE);
                f.landed = true;
                // Written back before Arrive, because the callback may release the cloud: the list
                // is then empty and this index invalid. The landed mark also keeps Release from
                // returning an element that Arrive returns itself.
                flights[i] = f;
                Arrive(f);
                if (steppedFrame != frame)
                {
                    // The callback ended this cloud (it left the screen); nothing more to move.
                    return true;
                }
            }

            return true;
        }

        private static void SetAlpha(ICurrencyCloudFlyable? flyable, Image? image, float alpha)
        {
            if (flyable != null)
            {
                flyable.SetAlpha(alpha);
            }
            else if (image != null)
            {
                var c = image.Color;
                image.Color = new Color(c.r, c.g, c.b, alpha);
            }
        }

        /// <summary>
        /// The argument refers to the caller's local copy, so it stays usable after a callback that
        /// empties the list.
        /// </summary>
        private void Arrive(in Flight flight)
        {
            landed++;
            Hit();
            if (data.CollectAudioClip != null)
            {
                AudioController.PlaySound(data.CollectAudioClip);
            }

            // If the callback released the cloud, target is null by now and no bounce may start.
            if (target.IsAlive())
            {
                // Each arrival restarts the bounce from wherever the last one had got to.
                bounceFrom = target!.LocalScale;
                bounceAge = 0f;
            }

            flight.flyable?.OnFlightEnd();
            Return(flight.element);
        }

        private void StepBounce(float dt)
        {
            // Ending the bounce when the counter is gone lets Update release a settling cloud.
            if (!target.IsAlive())
            {
                bounceAge = -1f;
                return;
            }

            bounceAge += dt;
            var peak = new Vector3(BOUNCE_SCALE);
            if (bounceAge < BOUNCE_UP_DURATION)
            {
                target!.LocalScale = Vector3.Lerp(bounceFrom, peak, bounceAge / BOUNCE_UP_DURATION);
            }
            else if (bounceAge < BOUNCE_UP_DURATION + BOUNCE_DOWN_DURATION)
            {
                // Second half, from 1.2 down to 1: at bounceAge 0.2 the fraction is (0.2 - 0.15) /
                // 0.1 = 0.5 and the scale 1.1.
                target!.LocalScale = Vector3.Lerp(peak, Vector3.One, (bounceAge - BOUNCE_UP_DURATION) / BOUNCE_DOWN_DURATION);
            }
            else
            {
                target!.LocalScale = Vector3.One;
                bounceAge = -1f;
            }
        }

        /// <summary>Runs the caller's callback the first time only.</summary>
        public void Hit()
        {
            var pending = callback;
            // Cleared before the call, so a callback that leads back here, for example by
            // destroying the component, is not run twice.
            callback = null;
            pending?.Invoke();
        }

        private static void Return(SceneObject element)
        {
            if (!element.IsDestroyed)
            {
                element.Transform.SetParent(PoolManager.DefaultContainer, false);
                element.SetActive(false);
            }
        }

        /// <summary>
        /// Snaps the counter to scale 1, so it is not left enlarged when no further step will come.
        /// </summary>
        public void StopBounce()
        {
            if (IsBouncing && target.IsAlive())
            {
                target!.LocalScale = Vector3.One;
            }

            bounceAge = -1f;
        }

        /// <summary>Puts what is still flying back in the pool and the cloud with its stand-in aside for the next flight.</summary>
        public void Release()
        {
            // A second release would push the same cloud twice, and two later flights would then
            // share it.
            if (!inUse)
            {
                return;
            }

            inUse = false;
            for (var i = 0; i < flights.Count; i++)
            {
                if (!flights[i].landed)
                {
                    Return(flights[i].element);
                }
            }

            flights.Clear();
            landed = 0;
            callback = null;
            target = null;
            bounceAge = -1f;
            steppedFrame = -1;
            if (auxiliaryTarget != null && !auxiliaryTarget.IsDestroyed)
            {
                auxiliaryTarget.Transform.SetParent(PoolManager.DefaultContainer, false);
                auxiliaryTarget.SetActive(false);
            }

            // Comes last, because from here on the cloud can be rented again and must already be
            // reset.
            data.ReturnCloud(this);
        }
    }
}
