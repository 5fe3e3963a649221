/*
 * Computes one animator's frame, from clocks to bone transforms. Tick runs each layer in order:
 * Advance moves the state clocks and queues passed events, the crossfade progresses, and
 * TakeTransition may start a new one. Only then does Pose sample the clips, stack the layers and
 * write the bones, after which root travel moves the object. BindBones must run before Pose,
 * because it sizes the pose buffers and fills the track-to-bone map. Events are only added to the
 * caller's list here, and the parameter arrays are shared by all layers.
 */
namespace Knucklebone.Engine;

// The per-frame work of an animator: clocks, events, transitions, pose and root motion.
public sealed partial class Animator
{
    /// <summary>
    /// Limits how many loop passes QueueEvents walks back through when one step covers a great
    /// many.
    /// </summary>
    const int MaxPassesPerFrame = 64;

    /// <summary>
    /// Cleared by Rebind and by a change of controller, which makes the next Tick find the bones
    /// again.
    /// </summary>
    bool bonesBound;
    Transform?[] bones = [];
    /// <summary>
    /// Local pose of each bone at the moment of binding; every frame's pose is built up from it.
    /// </summary>
    Vector3[] restPositions = [];
    Quaternion[] restRotations = [];
    /// <summary>
    /// The pose, fade and layer arrays are working buffers with one slot per bone, reused so that
    /// posing allocates nothing per frame.
    /// </summary>
    Vector3[] posePositions = [];
    Quaternion[] poseRotations = [];
    Vector3[] fadePositions = [];
    Quaternion[] fadeRotations = [];
    Vector3[] layerPositions = [];
    Quaternion[] layerRotations = [];
    /// <summary>[layer][state][clip track] → bone index (−1 when the bone is missing under this object).</summary>
    int[][][] trackToBone = [];

    /// <summary>The bones this animator drives, by index (null where a clip's path found nothing).</summary>
    internal IReadOnlyList<Transform?> BoundBones => bones;

    /// <summary>One frame: advance clocks and collect events, take transitions, pose the bones, move by root motion.</summary>
    internal void Tick(float deltaTime, List<PendingAnimationEvent> events)
    {
        // Playback may replace the parameter and layer arrays when the controller has changed, so
        // it has to run before they are read.
        var controller = Playback();
        if (controller is null) return;
        if (!bonesBound) BindBones(controller);

        var dt = deltaTime * (speed > 0f ? speed : 0f);
        // Written as a negated comparison so that NaN is caught along with negative steps; either
        // one, or infinity, becomes a step of 0.
        if (!(dt >= 0f) || float.IsInfinity(dt)) dt = 0f;
        var rootTravel = Vector3.Zero;
        var layers = controller.LayerArray;
        for (var l = 0; l < layers.Length; l++)
        {
            var ls = layerStates[l];
            var states = layers[l].StateArray;
            // The state being faded out keeps running, so its events still fire during the
            // crossfade. Only the first layer contributes root travel.
            if (ls.Fading)
            {
                rootTravel += Advance(ref ls.Previous, states, dt, events) * (l == 0 ? 1f - ls.CurrentWeight : 0f);
            }
            var currentTravel = Advance(ref ls.Current, states, dt, events);
            if (ls.Fading)
            {
                // Read before FadeElapsed grows, so both states' travel uses the same weight and
                // the shares add up to 1: at 0.25 the old state gives 0.75 of its travel and the
                // new one 0.25.
                var before = ls.CurrentWeight;
                ls.FadeElapsed += dt;
                if (ls.FadeElapsed >= ls.FadeDuration) ls.Fading = false;
                if (l == 0) rootTravel += currentTravel * before;
            }
            else if (l == 0) rootTravel += currentTravel;
            // Transitions wait until a fade has finished, though the frame that ends a fade may
            // already take the next one. A layer takes at most one per frame.
            if (!ls.Fading) TakeTransition(controller, layers[l], ls);
        }

        Pose(controller);
        if (applyRootMotion && rootTravel != Vector3.Zero)
        {
            var t = transform;
            // The travel is in the object's own axes, while localPosition is in the parent's;
            // rotating by localRotation converts it, so an object turned 90° moves along its new
            // heading.
            t.localPosition += Vector3.Transform(rootTravel, t.localRotation);
        }
    }

    /// <summary>Moves one state's clock and queues the events it passed; returns its root travel (applied or not).</summary>
    Vector3 Advance(ref StatePlay play, AnimatorState[] states, float dt, List<PendingAnimationEvent> events)
    {
        // The play is passed by ref so that the new times and the cleared Fresh flag land in the
        // layer's state.
        var state = states[play.State];
        var from = play.Time;
        var to = from + dt * state.speed;
        var clip = state.motion;
        var length = state.Length;
        // Keep looping clocks small so long idles do not lose precision; whole passes change nothing.
        if (state.loop && to > 4096f * length)
        {
            // Both ends shift by the same whole passes, keeping step and phase. With length 2 the
            // limit is 8192: from 8193 drops 4096 passes and becomes 1.
            var passes = MathF.Floor(from / length);
            from -= passes * length;
            to -= passes * length;
        }
        // Kept for PassedExitTime, which needs to know where this step began.
        play.LastTime = from;
        play.Time = to;
        // True for one step only, so an event exactly at the starting time is included once; later
        // steps begin where the previous one ended and must leave that point out.
        var fresh = play.Fresh;
        play.Fresh = false;
        // The clock has already moved, so a state without a clip can still reach its exit time.
        if (clip is null) return Vector3.Zero;

        if (clip.EventArray.Length > 0) QueueEvents(clip, state.loop, from, to, fresh, events);
        if (!clip.hasRootMotion || !applyRootMotion) return Vector3.Zero;
        var travel = clip.RootTravel(from, to, state.loop);
        // Height removed from the travel stays on the root bone, where Sample keeps the track's
        // own Y.
        if (!clip.rootMotionY) travel.Y = 0f;
        return travel;
    }

    /// <summary>
    /// Covers times after from, up to and including to. With steps 0 to 0.5 and 0.5 to 1, an event
    /// at 0.5 fires in the first only.
    /// </summary>
    void QueueEvents(AnimationClip clip, bool loop, float from, float to, bool includeStart, List<PendingAnimationEvent> events)
    {
        var list = clip.EventArray;
        var length = clip.length;
        if (!loop || length <= 0f)
        {
            // Time past the clip's end is cut off, so a finished clip that stays in its state
            // raises nothing more.
            var end = Math.Min(to, length);
            foreach (var e in list)
                if ((includeStart ? e.time >= from : e.time > from) && e.time <= end) events.Add(new PendingAnimationEvent(this, e));
            return;
        }
        // Event times repeat every pass. With length 1 and a step from 0.9 to 1.2, passes 0 and 1
        // are searched, and an event at 0.1 is found at 1.1.
        var firstPass = MathF.Floor(from / length);
        var lastPass = MathF.Floor(to / length);
        // Drops the oldest passes and keeps the latest: a step from pass 0 to 100 starts searching
        // at pass 36.
        if (lastPass - firstPass > MaxPassesPerFrame) firstPass = lastPass - MaxPassesPerFrame;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            var start = pass * length;
            foreach (var e in list)
            {
                var at = start + e.time;
                if ((includeStart ? at >= from : at > from) && at <= to) events.Add(new PendingAnimationEvent(this, e));
            }
        }
    }

    void TakeTransition(AnimatorController controller, AnimatorControllerLayer layer, AnimatorLayerState ls)
    {
        var current = ls.Current;
        // Any-state transitions go before the state's own, and within each list the first one
        // allowed wins, so list order is priority.
        foreach (var t in layer.AnyStateArray)
        {
            // Without this, an any-state transition would restart its own destination for as long
            // as its conditions hold.
            if (t.DestinationIndex == current.State && !t.canTransitionToSelf) continue;
            if (!Allows(t, layer.StateArray[current.State], current)) continue;
            Take(controller, layer, ls, t);
            return;
        }
        foreach (var t in layer.StateArray[current.State].TransitionArray)
        {
            if (!Allows(t, layer.StateArray[current.State], current)) continue;
            Take(controller, layer, ls, t);
            return;
        }
    }

    /// <summary>
    /// Exit time and conditions must all agree; a transition with neither is allowed at once.
    /// </summary>
    bool Allows(AnimatorStateTransition t, AnimatorState source, StatePlay play)
    {
        if (t.hasExitTime && !PassedExitTime(t.exitTime, source, play)) return false;
        foreach (var c in t.ConditionArray)
            if (!Holds(c)) return false;
        return true;
    }

    static bool PassedExitTime(float exitTime, AnimatorState source, StatePlay play)
    {
        var length = source.Length;
        var now = play.Time / length;
        // Stays true once the time is reached, so a finished state can wait here for its
        // conditions.
        if (!source.loop) return now >= exitTime;
        // Example with exit time 0.75: a step from 1.7 to 1.8 passes takes the floor from 0 to 1
        // and opens the exit, while 1.8 to 1.9 leaves it at 1. If the conditions fail on that one
        // step, the transition waits for the next pass.
        var before = play.LastTime / length;
        // A looping state below 1 offers its exit once per pass, at the moment the pass crosses it.
        if (exitTime < 1f) return MathF.Floor(before - exitTime) < MathF.Floor(now - exitTime);
        // From 1 up, the exit time counts total passes, so 2.5 means halfway through the third,
        // offered only on the step that crosses it.
        return before < exitTime && now >= exitTime;
    }

    bool Holds(AnimatorCondition c)
    {
        var i = c.ParameterIndex;
        // Int parameters are compared as floats against the threshold; bools and triggers are read
        // from flags through If and IfNot. An unknown mode never holds and so blocks its
        // transition.
        var type = bound!.ParameterArray[i].type;
        var value = type == AnimatorControllerParameterType.Int ? ints[i] : floats[i];
        return c.mode switch
        {
            AnimatorConditionMode.If => flags[i],
            AnimatorConditionMode.IfNot => !flags[i],
            AnimatorConditionMode.Greater => value > c.threshold,
            AnimatorConditionMode.Less => value < c.threshold,
            AnimatorConditionMode.Equals => value == c.threshold,
            AnimatorConditionMode.NotEqual => value != c.threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Flags are shared between layers, so a trigger used here is already gone for the layers
    /// handled later in the same Tick.
    /// </summary>
    void Take(AnimatorController controller, AnimatorControllerLayer layer, AnimatorLayerState ls, AnimatorStateTransition t)
    {
        // A trigger is used up by the transition that needed it.
        foreach (var c in t.ConditionArray)
            if (controller.ParameterArray[c.ParameterIndex].type == AnimatorControllerParameterType.Trigger) flags[c.ParameterIndex] = false;
        // The offset is a fraction of the destination's length: 0.25 into a 2 second state starts
        // it at 0.5 seconds.
        var destination = layer.StateArray[t.DestinationIndex];
        ls.FadeTo(t.DestinationIndex, t.offset * destination.Length, t.duration);
    }

    // ---- pose ----

    void BindBones(AnimatorController controller)
    {
        bonesBound = true;
        // Tracks with the same path share one slot across all clips and layers, which is what lets
        // states blend and layers override each other bone by bone.
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        var found = new List<Transform?>();
        var layers = controller.LayerArray;
        trackToBone = new int[layers.Length][][];
        for (var l = 0; l < layers.Length; l++)
        {
            var states = layers[l].StateArray;
            trackToBone[l] = new int[states.Length][];
            for (var s = 0; s < states.Length; s++)
            {
                var tracks = states[s].motion?.TrackArray ?? [];
                var map = new int[tracks.Length];
                for (var k = 0; k < tracks.Length; k++)
                {
                    if (!index.TryGetValue(tracks[k].path, out var b))
                    {
                        // A path that finds nothing still takes a slot, so it is looked up only
                        // once; its tracks map to −1 and Sample skips them.
                        b = found.Count;
                        index.Add(tracks[k].path, b);
                        found.Add(transform.Find(tracks[k].path));
                    }
                    map[k] = found[b] is null ? -1 : b;
                }
                trackToBone[l][s] = map;
            }
        }
        bones = found.ToArray();
        var n = bones.Length;
        restPositions = new Vector3[n];
        restRotations = new Quaternion[n];
        for (var i = 0; i < n; i++)
        {
            // Taken from the bones as they stand now, so binding again in the middle of a motion
            // makes that pose the new rest.
            restPositions[i] = bones[i]?.localPosition ?? Vector3.Zero;
            restRotations[i] = bones[i]?.localRotation ?? Quaternion.Identity;
        }
        posePositions = new Vector3[n];
        poseRotations = new Quaternion[n];
        fadePositions = new Vector3[n];
        fadeRotations = new Quaternion[n];
        layerPositions = new Vector3[n];
        layerRotations = new Quaternion[n];
    }

    void Pose(AnimatorController controller)
    {
        var n = bones.Length;
        if (n == 0) return;
        // Starting from rest each frame means a bone that no playing clip keys returns to rest
        // instead of keeping its last animated value.
        Array.Copy(restPositions, posePositions, n);
        Array.Copy(restRotations, poseRotations, n);
        var layers = controller.LayerArray;
        for (var l = 0; l < layers.Length; l++)
        {
            var ls = layerStates[l];
            // The first layer counts as full whatever its stored weight, since only the rest pose
            // lies below it.
            var weight = l == 0 ? 1f : ls.Weight;
            if (weight <= 0f) continue;
            var states = layers[l].StateArray;
            // The layer's own pose starts from what the layers below made, so bones it does not key stay theirs.
            Array.Copy(posePositions, layerPositions, n);
            Array.Copy(poseRotations, layerRotations, n);
            Sample(states[ls.Current.State], ls.Current, trackToBone[l][ls.Current.State], layerPositions, layerRotations);
            if (ls.Fading)
            {
                // Both sides of the fade start from the same pose below, so a bone keyed by only
                // one of the two states fades to or from that pose.
                Array.Copy(posePositions, fadePositions, n);
                Array.Copy(poseRotations, fadeRotations, n);
                Sample(states[ls.Previous.State], ls.Previous, trackToBone[l][ls.Previous.State], fadePositions, fadeRotations);
                // The output is also an input here, which works because Blend reads slot i before
                // writing it and touches no other slot.
                Blend(fadePositions, fadeRotations, layerPositions, layerRotations, ls.CurrentWeight, layerPositions, layerRotations);
            }
            if (weight >= 1f)
            {
                Array.Copy(layerPositions, posePositions, n);
                Array.Copy(layerRotations, poseRotations, n);
            }
            else Blend(posePositions, poseRotations, layerPositions, layerRotations, weight, posePositions, poseRotations);
        }

        for (var i = 0; i < n; i++)
        {
            var bone = bones[i];
            if (bone is null || bone.IsDestroyed) continue;
            // Compared with the live transform, so unchanged bones are not written, while one
            // moved by other code is put back.
            if (bone.localPosition == posePositions[i] && bone.localRotation == poseRotations[i]) continue;
            bone.SetLocalPositionAndRotation(posePositions[i], poseRotations[i]);
        }
    }

    void Sample(AnimatorState state, StatePlay play, int[] map, Vector3[] positions, Quaternion[] rotations)
    {
        var clip = state.motion;
        if (clip is null) return;
        var time = clip.LocalTime(play.Time, state.loop);
        var tracks = clip.TrackArray;
        // −1 matches no track, so without root motion the root bone is posed like the others.
        var root = applyRootMotion ? clip.RootTrack : -1;
        for (var k = 0; k < tracks.Length; k++)
        {
            var b = map[k];
            if (b < 0) continue;
            var track = tracks[k];
            // When a track yields no position or rotation, the slot keeps what the caller put
            // there: the pose of the layers below.
            if (track.SamplePosition(time, out var p))
            {
                if (k == root)
                {
                    // The travel goes to the object; the bone keeps to its starting spot (and its bob, unless jumps travel too).
                    var rest = clip.RootRestPosition;
                    p = new Vector3(rest.X, clip.rootMotionY ? rest.Y : p.Y, rest.Z);
                }
                positions[b] = p;
            }
            if (track.SampleRotation(time, out var r)) rotations[b] = r;
        }
    }

    static void Blend(Vector3[] fromPositions, Quaternion[] fromRotations, Vector3[] toPositions, Quaternion[] toRotations, float t,
        Vector3[] outPositions, Quaternion[] outRotations)
    {
        // A t of 0 gives the from pose and 1 the to pose.
        for (var i = 0; i < outPositions.Length; i++)
        {
            outPositions[i] = Vector3.Lerp(fromPositions[i], toPositions[i], t);
            outRotations[i] = Quaternion.Slerp(fromRotations[i], toRotations[i], t);
        }
    }
}

/// <summary>An event passed this frame, delivered after every animator has advanced.</summary>
internal readonly record struct PendingAnimationEvent(Animator Animator, AnimationEvent Event);
