/*
 * Checks the scene tree: lookup and sibling order, what a clone copies, when destruction takes
 * effect and in which order a Behaviour's hooks run. Holder carries one field for each rule of
 * cloning, and Recorder writes each hook call to a static list. Because that list is shared by all
 * Recorders, a test that reads it first puts in a new one, and such tests must not run at the same
 * time.
 */
using System.Numerics;
using Brelmont.Engine.Scene;
using Brelmont.Engine.Ui;

namespace Brelmont.Engine.Tests.Scene;

public class SceneTreeTests
{
    private sealed class Holder : Behaviour
    {
        public SceneObject? Target;
        public Image? Picture;
        public List<SceneObject> Items = new();
        public SceneObject? Outside;
        public int Count = 3;
        /// <summary>
        /// The template sets this to 99, yet the clone must show 7: the field is not carried over,
        /// so the clone keeps what its own initializer gave it.
        /// </summary>
        [NonSerialized] public int Cache = 7;
        public void Hit() => Hits++;
        public int Hits;
    }

    [Fact]
    public void FindsByPathIndexAndSibling()
    {
        using var e = TestEngine.Create();
        var a = new SceneObject("A", e.Root);
        var b = new SceneObject("B", a);
        var c1 = new SceneObject("C", b);
        var c2 = new SceneObject("C2", b);
        c2.SetActive(false);
        Assert.Same(c1, e.Root.Find("A/B/C"));
        // C2 is inactive here, so lookup by path has to reach inactive objects too.
        Assert.Same(c2, a.Find("B/C2"));
        Assert.Null(e.Root.Find("A/X"));
        Assert.Same(c2, e.Root.FindDeep("C2"));
        Assert.Same(c2, b.GetChild(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => b.GetChild(2));
        // C2 moves from index 1 to 0, which pushes C back; SetAsLastSibling then returns it to
        // index 1.
        c2.SiblingIndex = 0;
        Assert.Equal(new[] { "C2", "C" }, b.Children.Select(x => x.Name));
        c2.SetAsLastSibling();
        Assert.Equal(1, c2.SiblingIndex);
        Assert.Equal("Canvas/A/B/C", c1.Path);
        // C lies below A, so this move would close a loop in the tree and has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c1));
    }

    [Fact]
    public void InstantiateCopiesDeeplyAndRedirectsInnerReferences()
    {
        using var e = TestEngine.Create();
        var outside = new SceneObject("Outside", e.Root);
        var template = new SceneObject("Tile") { IsTemplate = true };
        template.Rect.SizeDelta = new Vector2(300, 200);
        var pic = new SceneObject("Picture", template);
        var image = pic.AddComponent<Image>();
        image.Color = new Brelmont.Engine.Drawing.Color32(1, 2, 3, 255);
        var hidden = new SceneObject("Hidden", template);
        hidden.SetActive(false);
        var holder = template.AddComponent<Holder>();
        holder.Target = pic;
        holder.Picture = image;
        holder.Items.Add(hidden);
        holder.Outside = outside;
        holder.Count = 9;
        holder.Cache = 99;
        var button = pic.AddComponent<Button>();
        // A persistent call is part of the object's state, so the clone gets it with its target
        // redirected to the clone's own Holder. The listener added in code below is not copied,
        // which is why its counter stays at 0.
        button.OnClick.AddPersistent(new PersistentCall(holder, typeof(Holder).GetMethod(nameof(Holder.Hit))!));
        int codeListener = 0;
        button.OnClick.AddListener(() => codeListener++);

        var copy = SceneObject.Instantiate(template, e.Root);
        var h = copy.GetComponent<Holder>()!;
        Assert.False(copy.IsTemplate);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector2(300, 200), copy.Rect.SizeDelta);
        Assert.Same(copy.Find("Picture"), h.Target);
        Assert.Same(copy.Find("Picture")!.GetComponent<Image>(), h.Picture);
        Assert.Equal(new Brelmont.Engine.Drawing.Color32(1, 2, 3, 255), h.Picture!.Color);
        Assert.Same(copy.Find("Hidden"), Assert.Single(h.Items));
        Assert.NotSame(holder.Items, h.Items);
        Assert.False(copy.Find("Hidden")!.ActiveSelf);
        // The object lies outside the template, so there is no copy to redirect to and the
        // reference stays as it is.
        Assert.Same(outside, h.Outside);
        Assert.Equal(9, h.Count);
        Assert.Equal(7, h.Cache);

        copy.Find("Picture")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(1, h.Hits);
        Assert.Equal(0, holder.Hits);
        Assert.Equal(0, codeListener);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        using var e = TestEngine.Create();
        var list = new SceneObject("List", e.Root);
        for (int i = 0; i < 3; i++) new SceneObject($"Item{i}", list);
        // Iterates over a snapshot, so the loop does not depend on the child list staying
        // unchanged while its items are destroyed.
        foreach (var c in list.Children.ToList()) SceneObject.Destroy(c);
        Assert.Equal(3, list.ChildCount);
        Assert.True(list.GetChild(0).IsPendingDestroy);
        // Lookup by name already skips an object that is waiting to be destroyed, while ChildCount
        // and GetChild still include it until the frame ends.
        Assert.Null(list.Find("Item0"));
        e.Step();
        Assert.Equal(0, list.ChildCount);
    }

    private sealed class Recorder : Behaviour
    {
        public static List<string> Log = new();
        public string Id = "";
        protected override void Awake() => Log.Add($"{Id}.Awake");
        protected override void OnEnable() => Log.Add($"{Id}.OnEnable");
        protected override void Start() => Log.Add($"{Id}.Start");
        protected override void Update() => Log.Add($"{Id}.Update");
        protected override void LateUpdate() => Log.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Log.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Log.Add($"{Id}.OnDestroy");
        protected override void OnApplicationPause(bool p) => Log.Add($"{Id}.Pause({p})");
        protected override void OnApplicationQuit() => Log.Add($"{Id}.Quit");
    }

    [Fact]
    public void HooksRunInOrderAndFollowActivation()
    {
        Recorder.Log = new();
        var e = TestEngine.Create();
        var panel = new SceneObject("Panel", e.Root);
        panel.SetActive(false);
        var child = new SceneObject("Child", panel);
        // The panel is inactive, so Id is set before Awake runs and the first log entry already
        // carries it.
        child.AddComponent<Recorder>().Id = "r";
        Assert.Empty(Recorder.Log); // inactive parent: not even Awake

        panel.SetActive(true);
        e.Step();
        // Switching off and on calls OnDisable and OnEnable at once, without a step between them.
        // Awake and Start do not run a second time.
        panel.SetActive(false);
        panel.SetActive(true);
        e.Step();
        e.SetPaused(true);
        // The object still gets Update and LateUpdate in the frame it is destroyed in, though the
        // engine is paused, and only then OnDisable and OnDestroy. Nothing is left for Dispose to
        // notify, so no Quit entry follows.
        SceneObject.Destroy(panel);
        e.Step();
        e.Dispose();
        Assert.Equal(new[]
        {
            "r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.LateUpdate",
            "r.OnDisable", "r.OnEnable", "r.Update", "r.LateUpdate",
            "r.Pause(True)", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy",
        }, Recorder.Log);
    }

    [Fact]
    public void TemplatesRunNoHooksButTheirClonesDo()
    {
        Recorder.Log = new();
        using var e = TestEngine.Create();
        var t = new SceneObject("T") { IsTemplate = true };
        t.AddComponent<Recorder>().Id = "t";
        e.Step();
        Assert.Empty(Recorder.Log);
        var c = SceneObject.Instantiate(t, e.Root);
        e.Step();
        // The prefix t was set on the template, so its presence in the Awake entry shows that
        // fields are copied before the clone's first hook runs.
        Assert.Equal(new[] { "t.Awake", "t.OnEnable", "t.Start", "t.Update", "t.LateUpdate" }, Recorder.Log);
    }
}
