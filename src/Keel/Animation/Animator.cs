/*
 * Plays an animation state machine authored as nested machines, after flattening it into arrays
 * that refer to one another by index. Public calls and the frame update go through EnsureBound,
 * which has GraphBuilder build those arrays when the controller changes, and those that need a
 * state go on through EnsureRunning, which enters the default one. A frame then flows from Advance
 * through the behaviours' updates to TakeTransition, and ChangeState is the single path into a
 * state. Clip events and behaviours are outside code that may call Play in the middle of any step,
 * so the steps compare the current state after such calls and stop when it has moved.
 */
using Keel.Platform;
using Keel.Scenes;
using Keel.UI;

namespace Keel.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state whose clip is sampled
/// each frame, parameters that transitions test, and the state machine behaviours told when states
/// and state machines are entered, updated and left. Starts in the root's default state on its first
/// frame (or the first call that needs a state). Each frame: time advances, the clip is sampled and
/// its events fire, the current state's behaviours update, then at most one transition is taken
/// (from any state first, then the state's own, in list order); a trigger is cleared by the
/// transition that used it. Parameters set in a behaviour's enter are tested in the next frame.
/// Disabling resets the parameters and the state unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Parameter name to its index in both _parameters and _values, which run in parallel.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// State name to its index in _states; when two states share a name, the first one collected
    /// keeps it.
    /// </summary>
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedNames = new(StringComparer.Ordinal);
    private AnimatorParameter[] _parameters = Array.Empty<AnimatorParameter>();
    /// <summary>
    /// Every parameter type is held as a float: bools and triggers as 0 or 1, integers converted,
    /// so they are exact up to 16,777,216 in magnitude.
    /// </summary>
    private float[] _values = Array.Empty<float>();
    private StateNode[] _states = Array.Empty<StateNode>();
    /// <summary>
    /// In the order GraphBuilder collects them: the root is index 0 and a parent comes before its
    /// children.
    /// </summary>
    private MachineNode[] _machines = Array.Empty<MachineNode>();
    private TransitionNode[] _anyState = Array.Empty<TransitionNode>();
    private AnimatorController? _boundController;
    /// <summary>
    /// Index into _states; -1 means not started, and the next call to EnsureRunning enters the
    /// root's default state.
    /// </summary>
    private int _current = -1;
    /// <summary>
    /// Scaled seconds since the state was entered. It keeps growing past the clip's length, which
    /// is how Advance notices that a loop has ended.
    /// </summary>
    private float _time;
    /// <summary>
    /// Clip time up to which events have already fired; -1 lies before any event, so one at time 0
    /// still counts as due.
    /// </summary>
    private float _lastEventTime;

    /// <summary>
    /// A new controller takes effect at the next call that needs it, not on assignment. The
    /// comparison is by reference, so states added to the controller already bound are not picked
    /// up, and setting null and then the same controller again resumes where it was.
    /// </summary>
    [field: Serialized] public AnimatorController? Controller { get; set; }

    /// <summary>Playback rate of every state (0 holds the current frame; transitions are still tested).</summary>
    public float Speed = 1f;

    /// <summary>Advance on real time, unaffected by the game's time scale.</summary>
    public bool UnscaledTime;

    /// <summary>
    /// When true, parameters, state and time outlive a disable, and the next frame carries on
    /// without any enter callbacks.
    /// </summary>
    public bool KeepStateOnDisable;

    /// <summary>The current state; null without a controller or a state.</summary>
    public AnimatorState? CurrentState => EnsureRunning() ? _states[_current].State : null;

    /// <summary>
    /// Asking can itself start the animator, since CurrentState enters the default state, with its
    /// events and callbacks, if none is current.
    /// </summary>
    public bool IsInState(string name) => CurrentState is { } s && string.Equals(s.Name, name, StringComparison.Ordinal);

    public AnimatorStateInfo GetCurrentStateInfo() =>
        EnsureRunning() ? Info(_current) : default;

    /// <summary>
    /// Matches on the name alone, whatever the type, and does not warn when it is missing.
    /// </summary>
    public bool HasParameter(string name) => EnsureBound() && _parameterIndex.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    /// <summary>Whether a trigger is set and waiting for a transition to use it.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>Switches to a state (or a state machine's default state) at once, from its start.</summary>
    public bool Play(string stateName)
    {
        if (!EnsureBound() || _states.Length == 0) return false;
        // A machine that has no state to start in also yields -1, and so ends in the same warning
        // as an unknown name.
        int next = ResolveDestination(stateName);
        if (next < 0)
        {
            Log.Warning($"{this}: no state or state machine named '{stateName}'.");
            return false;
        }
        // Before the first frame this is the starting state: the default one is never entered.
        ChangeState(next);
        return true;
    }

    protected internal override void OnFrame()
    {
        if (!EnsureRunning()) return;
        float dt = (UnscaledTime ? Timing.Time.UnscaledDeltaTime : Timing.Time.DeltaTime) * Speed;
        var node = _states[_current];
        // The animator's and the state's speeds multiply: a 0.02 s frame at Speed 2 in a state of
        // speed 0.5 advances 0.02 s.
        Advance(node, dt * node.State.Speed);
        // An event fired in Advance may have switched state. The new state has been entered
        // already, so the old one's behaviours and transitions must not run.
        if (_states[_current] != node) return;
        // Taken once after advancing, so all behaviours of this frame are given the same time.
        var info = Info(_current);
        foreach (var b in node.Behaviours)
        {
            try { b.OnStateUpdate(this, info); }
            catch (Exception e) { Log.Exception(e, $"{this}: {b.GetType().Name}.OnStateUpdate in state '{node.State.Name}'"); }
            if (_states[_current] != node) return;
        }
        TakeTransition();
    }

    protected internal override void OnDisabled()
    {
        if (KeepStateOnDisable) return;
        // The state is dropped without exit callbacks. The next start therefore enters every
        // machine down to the default state again, the root included.
        _current = -1;
        ResetParameters();
    }

    private bool EnsureBound()
    {
        if (Controller == null) return false;
        // Binding lazily lets parameters be set before the first frame; they land in the new
        // arrays and are there when transitions are first tested.
        if (!ReferenceEquals(Controller, _boundController)) Bind(Controller);
        return true;
    }

    private bool EnsureRunning()
    {
        if (!EnsureBound() || _states.Length == 0) return false;
        // ChangeState assigns _current before it calls outside code, so a callback that asks for
        // the current state does not start the animator a second time.
        if (_current < 0) ChangeState(ResolveMachineDefault(0));
        return true;
    }

    private AnimatorStateInfo Info(int state) => new(_states[state].State, _time, _states[state].Length);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        int i = Find(name, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        int i = Find(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    /// <summary>
    /// The shared lookup behind getters and setters. Name and type must both match: SetFloat on an
    /// Int parameter changes nothing, and GetFloat on it returns 0. A mismatch is logged once per
    /// name, while a missing controller gives -1 silently.
    /// </summary>
    private int Find(string name, AnimatorParameterType type)
    {
        if (!EnsureBound()) return -1;
        if (_parameterIndex.TryGetValue(name, out int i) && _parameters[i].Type == type) return i;
        if (_warnedNames.Add(name)) Log.Warning($"{this}: the controller has no {type} parameter named '{name}'.");
        return -1;
    }

    /// <summary>
    /// Triggers fall into the last case and start cleared. Before the first Bind the arrays are
    /// empty and this does nothing.
    /// </summary>
    private void ResetParameters()
    {
        for (int i = 0; i < _parameters.Length; i++)
        {
            var p = _parameters[i];
            _values[i] = p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
    }

    private void Advance(StateNode node, float dt)
    {
        var clip = node.State.Clip;
        float before = _time;
        // Negative steps are clamped to 0, so a negative speed holds the frame instead of playing
        // backwards.
        _time += MathF.Max(0f, dt);
        // Time has advanced even without a clip, so transitions still see an up-to-date state
        // time.
        if (clip == null || node.Binding == null) return;
        float length = node.Length;
        // A looping clip wraps and others stop at their last frame: with length 2 and _time 5, a
        // loop samples at 1 and a non-loop at 2. A length of 0 samples at 0 and avoids dividing by
        // it.
        float t = length <= 0f ? 0f : clip.Loop ? _time % length : MathF.Min(_time, length);
        // Example: length 2, _time going from 1.9 to 2.1. The floors go from 0 to 1, so events in
        // (1.9, 2] fire first, then those from the start up to 0.1. A step spanning several passes
        // fires one tail and one start, not the passes between.
        if (length > 0f && clip.Loop && MathF.Floor(_time / length) > MathF.Floor(before / length))
        {
            // A pass ended in this frame: the rest of its events, then the new pass from its start.
            if (!FireEvents(node, _lastEventTime, length)) return;
            _lastEventTime = -1f;
        }
        // On false, ChangeState has already sampled the new state and set _lastEventTime; going on
        // would overwrite both with the old state's.
        if (!FireEvents(node, _lastEventTime, t)) return;
        _lastEventTime = t;
        node.Binding.Sample(clip, t, this);
    }

    // Events with after < time <= upTo, in list order; false when one of them changed the state.
    private bool FireEvents(StateNode node, float after, float upTo)
    {
        var events = node.State.Clip!.Events;
        // Binding.Events is matched to the clip's events by position, so the loop stops at the
        // shorter list; an event whose call is null is skipped.
        for (int i = 0; i < events.Count && i < node.Binding!.Events.Length; i++)
        {
            var e = events[i];
            var call = node.Binding.Events[i];
            if (e == null || call == null || e.Time <= after || e.Time > upTo) continue;
            try { call(); }
            catch (Exception ex) { Log.Exception(ex, $"{this} event {e.Function}"); }
            if (_states[_current] != node) return false;
        }
        return true;
    }

    private void TakeTransition()
    {
        var info = Info(_current);
        // Any-state transitions get the first chance, and the early return keeps it to one
        // transition per frame.
        if (TryTake(_anyState, info, fromAnyState: true)) return;
        TryTake(_states[_current].Transitions, info, fromAnyState: false);
    }

    private bool TryTake(TransitionNode[] transitions, in AnimatorStateInfo info, bool fromAnyState)
    {
        foreach (var t in transitions)
        {
            // Without this, an any-state transition whose condition stays true would restart its
            // own destination every frame.
            if (fromAnyState && t.Destination == _current && !t.Transition.CanTransitionToSelf) continue;
            if (t.Transition.HasExitTime && info.NormalizedTime < t.Transition.ExitTime) continue;
            // An empty condition list holds, which is how a transition with only an exit time is
            // taken.
            if (!ConditionsHold(t.Conditions)) continue;
            // Only triggers this transition tested are cleared; others stay set. Clearing comes
            // before ChangeState so that a trigger set again by an enter callback survives to the
            // next frame.
            foreach (var c in t.Conditions)
                if (_parameters[c.Parameter].Type == AnimatorParameterType.Trigger) _values[c.Parameter] = 0f;
            ChangeState(t.Destination);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(ConditionNode[] conditions)
    {
        foreach (var c in conditions)
        {
            float v = _values[c.Parameter];
            bool holds = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                _ => v != c.Threshold,
            };
            if (!holds) return false;
        }
        return true;
    }

    // Exit the old state, the machines only it was in (innermost first), enter the machines only the
    // new one is in (outermost first), then the new state.
    private void ChangeState(int next)
    {
        // Also used to restart the current state: it gets exit and enter callbacks, but its
        // machines, being shared, get none.
        int previous = _current;
        int shared = 0;
        if (previous >= 0)
        {
            var before = _states[previous];
            // Captured before _time is reset, so exit callbacks receive the time the old state
            // reached. _current still names that state while they run.
            var exitInfo = Info(previous);
            foreach (var b in before.Behaviours) Notify(b, static (b, a, s) => b.OnStateExit(a, s), exitInfo, "OnStateExit");
            shared = SharedDepth(before.Machines, _states[next].Machines);
            for (int i = before.Machines.Length - 1; i >= shared; i--) NotifyMachine(before.Machines[i], entering: false);
        }
        _current = next;
        _time = 0f;
        _lastEventTime = -1f;
        var node = _states[next];
        if (node.State.Clip != null && node.Binding != null)
        {
            // Events at time 0 fire here, before the first pose is sampled and before any enter
            // callback. Setting _lastEventTime to 0 below stops Advance from firing them again.
            FireEvents(node, -1f, 0f);
            // The event switched to another state, and that nested call did its own sampling and
            // entering, so the rest of this one is dropped.
            if (_current != next) return;
            node.Binding.Sample(node.State.Clip, 0f, this);
            _lastEventTime = 0f;
        }
        // On a first start shared is 0 and all machines are entered, the root among them; later
        // the root is always shared and stays entered.
        for (int i = shared; i < node.Machines.Length; i++)
        {
            NotifyMachine(node.Machines[i], entering: true);
            if (_current != next) return;
        }
        var info = Info(next);
        foreach (var b in node.Behaviours)
        {
            Notify(b, static (b, a, s) => b.OnStateEnter(a, s), info, "OnStateEnter");
            if (_current != next) return;
        }
    }

    /// <summary>
    /// Length of the common start of two root-to-owner chains. For [0, 1, 3] and [0, 1, 4] it is 2,
    /// so machine 3 is exited and machine 4 entered.
    /// </summary>
    private static int SharedDepth(int[] a, int[] b)
    {
        int n = 0;
        while (n < a.Length && n < b.Length && a[n] == b[n]) n++;
        return n;
    }

    /// <summary>
    /// Exceptions are logged and swallowed so that one failing behaviour cannot leave a state
    /// change half done. The callers' lambdas are static and take their arguments here, which
    /// avoids a closure per call.
    /// </summary>
    private void Notify(StateMachineBehaviour b, Action<StateMachineBehaviour, Animator, AnimatorStateInfo> call, in AnimatorStateInfo info, string what)
    {
        try { call(b, this, info); }
        catch (Exception e) { Log.Exception(e, $"{this}: {b.GetType().Name}.{what} in state '{info.Name}'"); }
    }

    private void NotifyMachine(int machine, bool entering)
    {
        var m = _machines[machine];
        foreach (var b in m.Behaviours)
        {
            try
            {
                if (entering) b.OnStateMachineEnter(this, m.Machine);
                else b.OnStateMachineExit(this, m.Machine);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{this}: {b.GetType().Name}.{(entering ? "OnStateMachineEnter" : "OnStateMachineExit")} of machine '{m.Machine.Name}'");
            }
        }
    }

    /// <summary>
    /// State names win over machine names. A machine stands for its default state, so during Bind
    /// this gives usable answers only once the defaults are filled in.
    /// </summary>
    private int ResolveDestination(string name)
    {
        if (_stateIndex.TryGetValue(name, out int state)) return state;
        for (int i = 0; i < _machines.Length; i++)
            if (string.Equals(_machines[i].Machine.Name, name, StringComparison.Ordinal)) return ResolveMachineDefault(i);
        return -1;
    }

    private int ResolveMachineDefault(int machine) => _machines[machine].DefaultState;

    /// <summary>
    /// Rebuilds everything derived from the controller. The order matters: parameter and state
    /// indices first, then machine defaults, then transitions, which look up all three.
    /// </summary>
    private void Bind(AnimatorController controller)
    {
        // Set first, so a call back into the animator while the graph is being built does not
        // begin another Bind.
        _boundController = controller;
        _current = -1;
        _parameterIndex.Clear();
        _stateIndex.Clear();
        var parameters = new List<AnimatorParameter>();
        foreach (var p in controller.Parameters)
        {
            if (p == null || string.IsNullOrEmpty(p.Name)) continue;
            // The index is the count of parameters accepted so far, so skipped nameless or
            // repeated entries leave no gaps.
            if (!_parameterIndex.TryAdd(p.Name, parameters.Count))
            {
                Log.Warning($"{this}: controller '{controller.AssetName}' declares parameter '{p.Name}' twice; the first counts.");
                continue;
            }
            parameters.Add(p);
        }
        _parameters = parameters.ToArray();
        _values = new float[_parameters.Length];
        ResetParameters();

        var builder = new GraphBuilder(this, controller);
        builder.Collect(controller.Root ?? new AnimatorStateMachine(), parent: -1, new List<int>());
        _machines = builder.Machines.ToArray();
        _states = builder.States.ToArray();
        for (int i = 0; i < _machines.Length; i++) _machines[i].DefaultState = builder.DefaultOf(i);
        foreach (var s in _states) s.Transitions = builder.Transitions(s.State.Transitions, s.State.Name);
        // Only the root machine's any-state transitions are used.
        _anyState = builder.Transitions(controller.Root?.AnyStateTransitions, "any state");
        // The root can end without a default when default names form a circle. Falling back to
        // state 0 keeps EnsureRunning from passing -1 to ChangeState.
        if (_states.Length > 0 && _machines[0].DefaultState < 0) _machines[0].DefaultState = 0;
        if (_states.Length == 0) Log.Warning($"{this}: controller '{controller.AssetName}' has no states.");
    }

    /// <summary>
    /// A class, because its transitions are filled in after all states exist and because the checks
    /// for a changed state compare nodes by reference.
    /// </summary>
    private sealed class StateNode
    {
        public required AnimatorState State;
        /// <summary>
        /// Machine indices from the root down to the machine that directly owns the state;
        /// SharedDepth compares these chains.
        /// </summary>
        public required int[] Machines;
        public required StateMachineBehaviour[] Behaviours;
        public ClipBinding? Binding;
        public float Length;
        public TransitionNode[] Transitions = Array.Empty<TransitionNode>();
    }

    private sealed class MachineNode
    {
        public required AnimatorStateMachine Machine;
        public required StateMachineBehaviour[] Behaviours;
        public int DefaultState = -1;
    }

    /// <summary>
    /// Destination is a state index: a transition to a machine was resolved to that machine's
    /// default state at bind time.
    /// </summary>
    private readonly record struct TransitionNode(AnimatorTransition Transition, int Destination, ConditionNode[] Conditions);

    private readonly record struct ConditionNode(int Parameter, AnimatorConditionMode Mode, float Threshold);

    /// <summary>Flattens the controller's machines into this animator's own nodes, reporting what cannot work once.</summary>
    private sealed class GraphBuilder
    {
        private readonly Animator _animator;
        private readonly AnimatorController _controller;

        public GraphBuilder(Animator animator, AnimatorController controller)
        {
            _animator = animator;
            _controller = controller;
        }

        public List<MachineNode> Machines { get; } = new();
        public List<StateNode> States { get; } = new();

        /// <summary>
        /// Depth first: a machine's own states are added before its children's. The chain is one
        /// shared list, pushed here and popped at the end, so each state must take its own copy of
        /// it.
        /// </summary>
        public void Collect(AnimatorStateMachine machine, int parent, List<int> chain)
        {
            int index = Machines.Count;
            Machines.Add(new MachineNode { Machine = machine, Behaviours = Copies(machine.Behaviours) });
            chain.Add(index);
            foreach (var state in machine.States)
            {
                if (state == null) continue;
                // A repeated name still gets a node below. Transitions cannot reach it by name,
                // but it can be chosen as a machine's first state.
                if (!_animator._stateIndex.TryAdd(state.Name, States.Count))
                {
                    Warn($"has two states named '{state.Name}'; transitions reach the first");
                }
                var node = new StateNode { State = state, Machines = chain.ToArray(), Behaviours = Copies(state.Behaviours) };
                if (state.Clip != null)
                {
                    node.Binding = ClipBinding.Bind(_animator.GameObject, state.Clip, _animator);
                    node.Length = state.Clip.Duration;
                }
                States.Add(node);
            }
            foreach (var child in machine.StateMachines)
                if (child != null) Collect(child, index, chain);
            chain.RemoveAt(chain.Count - 1);
        }

        /// <summary>
        /// Tries the named state, then the named machine's own default, then the first state
        /// directly in this machine, then the first child that yields one; -1 if none does.
        /// </summary>
        public int DefaultOf(int machine, int depth = 0)
        {
            var m = Machines[machine].Machine;
            // A chain without repeats is no longer than the number of machines. Two machines
            // naming each other run through depths 0, 1 and 2 and are stopped at 3.
            if (depth > Machines.Count)
            {
                Warn($"machine '{m.Name}' names default states in a circle");
                return -1;
            }
            if (!string.IsNullOrEmpty(m.DefaultState))
            {
                if (_animator._stateIndex.TryGetValue(m.DefaultState, out int state)) return state;
                int child = Machines.FindIndex(n => string.Equals(n.Machine.Name, m.DefaultState, StringComparison.Ordinal));
                if (child >= 0 && child != machine) return DefaultOf(child, depth + 1);
                Warn($"machine '{m.Name}' has no state '{m.DefaultState}' to start in; its first state is used");
            }
            // The last entry of a state's chain is its owner, so states in nested machines do not
            // match here.
            for (int i = 0; i < States.Count; i++)
                if (States[i].Machines[^1] == machine) return i;
            foreach (var child in m.StateMachines)
            {
                int c = Machines.FindIndex(n => ReferenceEquals(n.Machine, child));
                if (c >= 0 && DefaultOf(c, depth + 1) is int s and >= 0) return s;
            }
            return -1;
        }

        public TransitionNode[] Transitions(List<AnimatorTransition>? authored, string from)
        {
            if (authored == null || authored.Count == 0) return Array.Empty<TransitionNode>();
            var result = new List<TransitionNode>();
            foreach (var t in authored)
            {
                if (t == null) continue;
                int destination = _animator.ResolveDestination(t.Destination);
                if (destination < 0)
                {
                    Warn($"transition from '{from}' goes to '{t.Destination}', which is no state or state machine; it is ignored");
                    continue;
                }
                // With nothing to test it would be taken on the first frame it was looked at, so
                // it is left out.
                if (t.Conditions.Count == 0 && !t.HasExitTime)
                {
                    Warn($"transition from '{from}' to '{t.Destination}' has neither conditions nor an exit time; it is ignored");
                    continue;
                }
                var conditions = new List<ConditionNode>();
                bool usable = true;
                foreach (var c in t.Conditions)
                {
                    if (c == null) continue;
                    if (!_animator._parameterIndex.TryGetValue(c.Parameter, out int p))
                    {
                        Warn($"transition from '{from}' to '{t.Destination}' tests the unknown parameter '{c.Parameter}'; it is ignored");
                        // The whole transition is dropped: leaving out just this condition would
                        // let it be taken on fewer tests than it lists.
                        usable = false;
                        break;
                    }
                    conditions.Add(new ConditionNode(p, c.Mode, c.Threshold));
                }
                if (usable) result.Add(new TransitionNode(t, destination, conditions.ToArray()));
            }
            return result.ToArray();
        }

        /// <summary>
        /// Nodes hold the results of CopyForAnimator, in list order with null entries dropped, not
        /// the behaviours listed in the controller.
        /// </summary>
        private static StateMachineBehaviour[] Copies(List<StateMachineBehaviour>? authored)
        {
            if (authored == null || authored.Count == 0) return Array.Empty<StateMachineBehaviour>();
            var copies = new List<StateMachineBehaviour>(authored.Count);
            foreach (var b in authored)
                if (b != null) copies.Add(b.CopyForAnimator());
            return copies.ToArray();
        }

        private void Warn(string problem) => Log.Warning($"{_animator}: controller '{_controller.AssetName}' {problem}.");
    }
}
