/*
 * Drives an Animator by hand through controllers built in memory and checks which state it is in
 * and where it puts a child bone. The constructor makes an owner with a bone named Bone beneath
 * it, and Controller builds the states whose clips move that bone. Tests that use a controller
 * assign it, call Update with a chosen number of seconds, so no frame loop takes part, and then
 * read the state, its info or the bone's x. One test adds a state without a controller to check
 * how events are delivered, and the last feeds broken JSON to the decoder.
 */
using System.Text;
using Gorsel.Engine.Animation;
using Gorsel.Engine.Assets.Decoding;
using Gorsel.Engine.Scene;
using Gorsel.Engine.Tweening;

namespace Gorsel.Engine.Tests.Animation;

/// <summary>Animators playing controllers: parameters and transitions, play by name or hash, cross-fades, state info, overrides and event receivers.</summary>
public sealed class AnimatorControllerTests : EngineTestBase
{
    private readonly SceneObject _owner;
    /// <summary>
    /// Its object's name is the path the clips of Hold are written for, so a renamed or reparented
    /// bone would no longer follow them.
    /// </summary>
    private readonly Transform _bone;
    private readonly Animator _animator;

    public AnimatorControllerTests()
    {
        _owner = new SceneObject("Hero");
        _bone = new SceneObject("Bone").Transform;
        _bone.SetParent(_owner.Transform, false);
        _animator = _owner.AddComponent<Animator>();
    }

    // A clip holding the bone's x at one value.
    private static AnimationClip Hold(string name, float x, float length = 1f, WrapMode wrap = WrapMode.Loop) =>
        new AnimationClip(name) { WrapMode = wrap }.SetCurve("Bone", AnimatedProperty.LocalPositionX, AnimationCurve.Linear(0f, x, length, x));

    /// <summary>
    /// The three clips hold the bone at 0, 10 and 20, so its x alone tells which state is playing,
    /// and a value in between shows a blend. The caller's transitions all leave idle, the first
    /// state of the base layer. Wave lasts 2 seconds at double speed and does not loop, which the
    /// state info test relies on. The second layer holds only a state without a clip, so it never
    /// moves the bone.
    /// </summary>
    private static AnimatorController Controller(params AnimatorStateTransition[] idleTransitions)
    {
        var idle = new AnimatorState("idle", Hold("idle", 0f), transitions: idleTransitions);
        var walk = new AnimatorState("walk", Hold("walk", 10f));
        var wave = new AnimatorState("wave", Hold("wave", 20f, 2f, WrapMode.Once), speed: 2f);
        var upper = new AnimatorControllerLayer("Upper", [new AnimatorState("empty", null)]);
        return new AnimatorController("hero", [new AnimatorControllerLayer("Base Layer", [idle, walk, wave]), upper],
        [
            new AnimatorControllerParameter("speed", AnimatorControllerParameterType.Float),
            new AnimatorControllerParameter("jump", AnimatorControllerParameterType.Trigger),
            new AnimatorControllerParameter("armed", AnimatorControllerParameterType.Bool, DefaultBool: true),
        ]);
    }

    /// <summary>
    /// The numbers are written out because other tests call StringToHash for both the request and
    /// the expected value, and would still pass if the hash changed.
    /// </summary>
    [Fact]
    public void TheHashIsFnv1aOfTheUtf8Name()
    {
        Assert.Equal(-1023291501, Animator.StringToHash("idle"));
        Assert.Equal(-855925196, Animator.StringToHash("Base Layer.walk"));
    }

    [Fact]
    public void ANumberConditionTakesItsTransitionAndATriggerIsUsedUpByIt()
    {
        _animator.RuntimeAnimatorController = Controller(
            new AnimatorStateTransition("walk", 0f, null, [new AnimatorCondition("speed", AnimatorConditionMode.Greater, 0.1f)]),
            new AnimatorStateTransition("wave", 0f, null, [new AnimatorCondition("jump", AnimatorConditionMode.If)]));
        // Neither condition holds yet: speed starts at 0, which is not above 0.1, and jump is not
        // set.
        _animator.Update(0.1f);
        Assert.True(_animator.IsInState("idle"));
        Assert.True(_animator.GetBool("armed"));

        _animator.SetTrigger("jump");
        _animator.Update(0.1f);
        Assert.True(_animator.IsInState("wave"));
        // Taking the transition clears the trigger; if it stayed set, the return to idle below
        // would lead straight back to wave.
        Assert.False(_animator.GetBool("jump"));

        _animator.Play("idle");
        _animator.SetFloat("speed", 1f);
        _animator.Update(0.1f);
        _animator.Update(0.1f);
        Assert.True(_animator.IsInState("walk"));
        Assert.Equal(10f, _bone.LocalPosition.X, 3);
    }

    /// <summary>
    /// The condition list is empty, so the exit time alone decides. Half of the one-second idle
    /// clip is 0.5: after 0.3 s the state must stay, and after 0.6 s the point has been passed.
    /// </summary>
    [Fact]
    public void AnExitTimeTransitionWaitsForItsPointOfTheState()
    {
        _animator.RuntimeAnimatorController = Controller(new AnimatorStateTransition("walk", 0f, 0.5f, []));
        _animator.Update(0.3f);
        Assert.True(_animator.IsInState("idle"));
        _animator.Update(0.3f);
        Assert.True(_animator.IsInState("walk"));
    }

    [Fact]
    public void PlayingByHashAtANormalizedTimeShowsInTheStateInfo()
    {
        _animator.RuntimeAnimatorController = Controller();

        Assert.True(_animator.Play(Animator.StringToHash("Base Layer.wave"), -1, 0.25f));
        // An update of zero seconds brings the requested state into effect without moving its
        // time, so exactly 0.25 can be expected below.
        _animator.Update(0f);

        AnimatorStateInfo info = _animator.GetCurrentAnimatorStateInfo(0);
        Assert.Equal(Animator.StringToHash("Base Layer.wave"), info.FullPathHash);
        Assert.True(info.IsName("wave"));
        // The length is the clip's own 2 seconds, not shortened by the state's speed, which is
        // given separately.
        Assert.Equal((0.25f, 2f, 2f), (info.NormalizedTime, info.Length, info.Speed));
        // An unknown hash is answered with false and leaves wave running, as the time read below
        // shows.
        Assert.False(_animator.Play(Animator.StringToHash("nothing"), -1, 0f));
        // The state's speed doubles its time.
        _animator.Update(0.5f);
        // Half a second at speed 2 is 1 second of a 2-second clip, or 0.5 of it, added to the
        // starting 0.25.
        Assert.Equal(0.75f, _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    /// <summary>
    /// Idle holds 0 and walk holds 10, so x is ten times the weight of walk. The fade lasts 0.4 s:
    /// after 0.1 s the weight is a quarter and x is 2.5, after 0.2 s it is half and x is 5. The
    /// last update goes past the end, where the weight stops at 1 and the transition is over.
    /// </summary>
    [Fact]
    public void ACrossFadeBlendsFromThePoseItLeftOverItsFixedTime()
    {
        _animator.RuntimeAnimatorController = Controller();
        _animator.Update(0.1f);

        Assert.True(_animator.CrossFadeInFixedTime("walk", 0.4f));
        _animator.Update(0.1f);
        Assert.Equal(2.5f, _bone.LocalPosition.X, 3);
        Assert.True(_animator.IsInTransition(0));
        _animator.Update(0.1f);
        Assert.Equal(5f, _bone.LocalPosition.X, 3);
        _animator.Update(0.3f);
        Assert.Equal(10f, _bone.LocalPosition.X, 3);
        Assert.False(_animator.IsInTransition(0));
    }

    [Fact]
    public void AnOverrideReplacesAPlaceholderClipWhilePlaying()
    {
        var overrides = new AnimatorOverrideController("hero override", Controller());
        _animator.RuntimeAnimatorController = overrides;
        _animator.Update(0.1f);
        Assert.Equal(0f, _bone.LocalPosition.X, 3);

        // The key is the name of the placeholder clip, and the controller is not assigned again:
        // the running animator has to pick up the new clip at its next update. The state keeps its
        // own name, idle, although the clip is now called idle_sword.
        overrides["idle"] = Hold("idle_sword", 7f);
        _animator.Update(0.1f);

        Assert.Equal(7f, _bone.LocalPosition.X, 3);
        Assert.True(_animator.IsInState("idle"));
    }

    /// <summary>
    /// Writing to a parameter of the wrong kind or an unknown name only logs: the trigger stays
    /// unset, and reading the unknown one gives 0. NaN is treated more strictly and throws, even
    /// though speed is a valid Float parameter.
    /// </summary>
    [Fact]
    public void ParametersOfAnotherKindOrNoneAreReportedAndIgnored()
    {
        ExpectLog("has no Float parameter");
        _animator.RuntimeAnimatorController = Controller();

        _animator.SetFloat("jump", 1f);
        _animator.SetFloat("missing", 1f);

        Assert.False(_animator.GetBool("jump"));
        Assert.Equal(0f, _animator.GetFloat("missing"));
        Assert.Throws<ArgumentOutOfRangeException>(() => _animator.SetFloat("speed", float.NaN));
    }

    /// <summary>
    /// Assigning a controller is not enough; the first update completes the set-up, even one of
    /// zero seconds. The counts are those of Controller: two layers and three parameters.
    /// </summary>
    [Fact]
    public void IsInitialisedOnceUpdatedWithAController()
    {
        Assert.False(_animator.IsInitialized);
        _animator.RuntimeAnimatorController = Controller();
        Assert.False(_animator.IsInitialized);
        _animator.Update(0f);
        Assert.True(_animator.IsInitialized);
        Assert.Equal(2, _animator.LayerCount);
        Assert.Equal(3, _animator.ParameterCount);
    }

    /// <summary>
    /// Both events lie inside the single 0.1 s update and must arrive in time order. Destroy is
    /// chosen because it sounds like an operation on the object: the name must reach the receiver
    /// as plain text and leave the owner alive.
    /// </summary>
    [Fact]
    public void AReceiverTakesEveryEventAndNoMethodIsCalledByName()
    {
        var receiver = _owner.AddComponent<Receiver>();
        var clip = Hold("idle", 0f).AddEvent(0.05f, "Destroy").AddEvent(0.06f, "footstep", 3);
        _animator.AddState("idle", clip);

        _animator.Update(0.1f);

        Assert.Equal(["Destroy", "footstep:3"], receiver.Calls);
        Assert.False(_owner.IsDestroyed);
    }

    /// <summary>
    /// Each file breaks one rule: a transition to a missing state, two states of one name, a
    /// condition on an undeclared parameter, a transition with nothing to set it off, an empty
    /// layer list and an unknown parameter type. The message has to name the file as well as the
    /// problem.
    /// </summary>
    [Theory]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"a","transitions":[{"to":"b","exitTime":1}]}]}]}""", "goes to 'b'")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"a"},{"name":"a"}]}]}""", "two states 'a'")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"a","transitions":[{"to":"a","conditions":[{"parameter":"p"}]}]}]}]}""", "tests 'p'")]
    [InlineData("""{"layers":[{"name":"L","states":[{"name":"a","transitions":[{"to":"a"}]}]}]}""", "neither an exit time nor a condition")]
    [InlineData("""{"layers":[]}""", "no layer")]
    [InlineData("""{"parameters":[{"name":"p","type":"Colour"}],"layers":[{"name":"L"}]}""", "Colour")]
    public void BadControllerFilesFailNamingTheProblem(string json, string problem)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AnimatorControllerCodec.DecodeController(Encoding.UTF8.GetBytes(json), "bad", "bad.controller"));
        Assert.Contains("bad.controller", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    private sealed class Receiver : Component, IAnimationEventReceiver
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Accepts any name by returning true. An argument is appended after a colon, so an event
        /// without one is recorded as its bare name.
        /// </summary>
        public bool ReceiveAnimationEvent(string functionName, object? argument)
        {
            Calls.Add(argument == null ? functionName : functionName + ":" + argument);
            return true;
        }
    }
}
