/*
 * Checks prefab-like templates: a builder registered under a path, Resources.Load giving the
 * shared template and SceneObject.Instantiate making live copies. The constructor registers one
 * builder, which counts its runs in _builds. The Probe on the built object records in Awake what
 * it can see at that moment. Comparing these records with the finished object shows that templates
 * stay asleep and that copies wake only once fully built and placed.
 */
using System.Numerics;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tests.Support;
using Xunit;

namespace TallyTrail.Platform.Tests.Scene;

public sealed class TemplateTests : IDisposable
{
    private readonly PlatformWorld _world = new();
    private int _builds;

    /// <summary>Reads, on creation, what the whole template gave it: its child and a value set after it was attached.</summary>
    private sealed class Probe : Behaviour
    {
        public int value;
        public bool sawChild;
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that saw the default value
        /// 0.
        /// </summary>
        public int valueInAwake = -1;
        public Transform? parentInAwake;
        public int awakes;

        protected internal override void Awake()
        {
            awakes++;
            sawChild = transform.Find("Visual") != null;
            valueInAwake = value;
            parentInAwake = transform.parent;
        }
    }

    public TemplateTests()
    {
        Resources.Register("Prefabs/Thing", () =>
        {
            _builds++;
            var root = new SceneObject("Thing");
            Probe p = root.AddComponent<Probe>();
            // Set after the component is attached, as the child is. Awake can see both only if
            // waking waits until the builder has returned.
            p.value = 42;
            var visual = new SceneObject("Visual");
            visual.transform.SetParent(root.transform, false);
            visual.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            // Doubles the child's offset: 0.5 in local space becomes 1 in world space, as the
            // position checks expect.
            root.transform.localScale = new Vector3(2f, 2f, 1f);
            return root;
        });
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_loaded_template_is_built_once_and_stays_out_of_the_scene()
    {
        SceneObject? t1 = Resources.Load("Prefabs/Thing");
        SceneObject? t2 = Resources.Load("Prefabs/Thing");
        Assert.NotNull(t1);
        Assert.Same(t1, t2);
        Assert.Equal(1, _builds);
        Assert.DoesNotContain(t1, Engine.current.roots);
        // Frames pass to show that the template's Probe is not woken later either. The search
        // below must not find it.
        _world.Step(3);
        Assert.Equal(0, t1!.GetComponent<Probe>()!.awakes);
        var live = new List<Probe>();
        Engine.current.FindAll(live);
        Assert.Empty(live);
    }

    [Fact]
    public void Instantiate_runs_the_builder_again_and_wakes_the_copy_after_the_whole_build()
    {
        SceneObject template = Resources.Load("Prefabs/Thing")!;
        SceneObject a = SceneObject.Instantiate(template);
        SceneObject b = SceneObject.Instantiate(template);

        // One run for the template and one for each of the two copies.
        Assert.Equal(3, _builds);
        Assert.NotSame(a, b);
        Assert.NotEqual(a.instanceId, b.instanceId);
        Assert.Contains(a, Engine.current.roots);
        Probe p = a.GetComponent<Probe>()!;
        // No frame has been stepped, so the copy woke before Instantiate returned.
        Assert.Equal(1, p.awakes);
        Assert.True(p.sawChild);
        Assert.Equal(42, p.valueInAwake);
        Assert.Equal(new Vector3(0f, 1f, 0f), a.transform.Find("Visual")!.position);
    }

    [Fact]
    public void An_unknown_path_gives_null_with_a_warning()
    {
        Assert.Null(Resources.Load("Prefabs/Missing"));
        Assert.Contains("W: No resource at Prefabs/Missing", _world.log);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_values_and_wakes_the_copy_already_under_it()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        SceneObject copy = SceneObject.Instantiate(Resources.Load("Prefabs/Thing")!, parent.transform);

        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(2f, 2f, 1f), copy.transform.localScale);
        // The parent's 10 along x plus the offset of 0.5 scaled by 2 gives (10, 1, 0).
        Assert.Equal(new Vector3(10f, 1f, 0f), copy.transform.Find("Visual")!.position);
        Assert.DoesNotContain(copy, Engine.current.roots);
        // The parent must be set before Awake runs, not after the copy has woken as a root.
        Assert.Same(parent.transform, copy.GetComponent<Probe>()!.parentInAwake);
    }

    [Fact]
    public void A_copy_made_under_an_inactive_parent_wakes_only_when_the_parent_activates()
    {
        var parent = new SceneObject("Hidden");
        parent.SetActive(false);
        SceneObject copy = SceneObject.Instantiate(Resources.Load("Prefabs/Thing")!, parent.transform);
        Probe p = copy.GetComponent<Probe>()!;
        _world.Step();
        Assert.Equal(0, p.awakes);
        Assert.False(copy.activeInHierarchy);

        // Activation wakes the copy within this call, without a step.
        parent.SetActive(true);
        Assert.Equal(1, p.awakes);
        Assert.Same(parent.transform, p.parentInAwake);
    }

    /// <summary>
    /// An object created directly, without a registered builder, is refused with an exception
    /// instead of being copied.
    /// </summary>
    [Fact]
    public void Only_templates_can_be_instantiated()
    {
        var plain = new SceneObject("Plain");
        Assert.Throws<InvalidOperationException>(() => SceneObject.Instantiate(plain));
    }
}
