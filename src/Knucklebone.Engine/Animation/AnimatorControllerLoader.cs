/*
 * Turns the JSON text of an animation controller into an AnimatorController. Load passes the text
 * to AnimationJson.Read, which hands the parsed root to Build; Build reads the parameters, then
 * each layer with its states, and calls Transitions for both a state's own exits and a layer's
 * any-state exits. Destinations and condition parameters stay plain names until the
 * AnimatorController constructor resolves them, so a transition may name a state that appears
 * later in the JSON. Nothing is kept between calls.
 */
using System.Text.Json;

namespace Knucklebone.Engine;

/// <summary>Builds <see cref="AnimatorController"/>s from content files (content/controllers/&lt;Name&gt;.json; see content/README-animation.md).</summary>
public static class AnimatorControllerLoader
{
    public const string Folder = "controllers";

    /// <summary>
    /// Reads a controller file. <paramref name="findClip"/> gives the clip asset of a name (normally the resource
    /// cache's load); a clip it cannot give fails the controller with the field that names it.
    /// </summary>
    public static AnimatorController Load(string name, string json, Func<string, AnimationClip> findClip, string? fileLabel = null)
    {
        ArgumentNullException.ThrowIfNull(findClip);
        // Without a label, the name "Hero" gives "controllers/Hero.json"; Build starts its clip
        // error with this text.
        var file = fileLabel ?? $"{Folder}/{name}.json";
        return AnimationJson.Read(json, file, (r, root) => Build(r, root, name, file, findClip));
    }

    static AnimatorController Build(AnimationJson r, JsonElement root, string name, string file, Func<string, AnimationClip> findClip)
    {
        // The names listed here are the ones read below, so a new field has to be added in both
        // places; the same holds for the nested objects.
        r.OnlyFields(root, "", "parameters", "layers");
        var parameters = new List<AnimatorControllerParameter>();
        foreach (var (item, path) in r.Items(root, "", "parameters"))
        {
            r.OnlyFields(item, path, "name", "type", "default");
            var type = r.Enum<AnimatorControllerParameterType>(item, path, "type");
            var p = r.String(item, path, "name");
            var defaultPath = AnimationJson.Join(path, "default");
            // Only the default that matches the type is filled. Int tests for the field first
            // because GetProperty throws when it is missing. Triggers reach the last arm, where
            // even a default of false is refused.
            parameters.Add(type switch
            {
                AnimatorControllerParameterType.Float => new AnimatorControllerParameter(p, type) { defaultFloat = r.Number(item, path, "default", 0f) },
                AnimatorControllerParameterType.Int => new AnimatorControllerParameter(p, type) { defaultInt = r.Has(item, "default") ? r.Integer(item.GetProperty("default"), defaultPath) : 0 },
                AnimatorControllerParameterType.Bool => new AnimatorControllerParameter(p, type) { defaultBool = r.Bool(item, path, "default", false) },
                _ => r.Has(item, "default") ? throw r.Fail(defaultPath, "a trigger has no default") : new AnimatorControllerParameter(p, type),
            });
        }

        var layers = new List<AnimatorControllerLayer>();
        foreach (var (item, path) in r.Items(root, "", "layers", required: true))
        {
            r.OnlyFields(item, path, "name", "weight", "defaultState", "states", "anyState");
            var states = new List<AnimatorState>();
            foreach (var (stateItem, statePath) in r.Items(item, path, "states", required: true))
            {
                r.OnlyFields(stateItem, statePath, "name", "clip", "speed", "loop", "transitions");
                var clipName = r.OptionalString(stateItem, statePath, "clip");
                AnimationClip? clip = null;
                // A state with no clip name, or an empty one, keeps a null clip and counts as one
                // second long.
                if (!string.IsNullOrEmpty(clipName))
                {
                    // Only ContentException gains the file and field path; other exceptions from
                    // findClip pass through unchanged.
                    try { clip = findClip(clipName); }
                    catch (ContentException e) { throw new ContentException($"{file}: {AnimationJson.Join(statePath, "clip")}: clip \"{clipName}\" cannot be loaded: {e.Message}"); }
                }
                var speed = r.Number(stateItem, statePath, "speed", 1f);
                if (speed < 0f) throw r.Fail(AnimationJson.Join(statePath, "speed"), "must be 0 or more");
                // Null differs from false here: null lets AnimatorState follow the clip's own
                // isLooping, while an explicit false stops a looping clip from looping.
                bool? loop = r.Has(stateItem, "loop") ? r.Bool(stateItem, statePath, "loop", false) : null;
                states.Add(new AnimatorState(r.String(stateItem, statePath, "name"), clip, speed, loop, Transitions(r, stateItem, statePath, "transitions")));
            }
            var weight = r.Number(item, path, "weight", 1f);
            // Checked here because the layer constructor clamps instead of failing: 1.5 would
            // silently become 1.
            if (weight < 0f || weight > 1f) throw r.Fail(AnimationJson.Join(path, "weight"), "must lie between 0 and 1");
            // A null defaultState selects the first state; an empty string is not null, so it
            // fails later as an unknown state.
            layers.Add(new AnimatorControllerLayer(r.String(item, path, "name"), states, r.OptionalString(item, path, "defaultState"),
                Transitions(r, item, path, "anyState"), weight));
        }
        // The constructor rejects duplicate names, unknown targets and conditions that don't suit
        // their parameter's type.
        return new AnimatorController(name, parameters, layers);
    }

    static List<AnimatorStateTransition> Transitions(AnimationJson r, JsonElement owner, string ownerPath, string field)
    {
        var list = new List<AnimatorStateTransition>();
        foreach (var (item, path) in r.Items(owner, ownerPath, field))
        {
            r.OnlyFields(item, path, "to", "conditions", "hasExitTime", "exitTime", "duration", "offset", "canTransitionToSelf");
            var conditions = new List<AnimatorCondition>();
            foreach (var (c, cPath) in r.Items(item, path, "conditions"))
            {
                r.OnlyFields(c, cPath, "parameter", "mode", "threshold");
                conditions.Add(new AnimatorCondition(r.String(c, cPath, "parameter"), r.Enum<AnimatorConditionMode>(c, cPath, "mode"),
                    r.Number(c, cPath, "threshold", 0f)));
            }
            // With the default of 0, AnimatorLayerState.FadeTo jumps straight to the new state
            // without blending.
            var duration = r.Number(item, path, "duration", 0f);
            if (duration < 0f) throw r.Fail(AnimationJson.Join(path, "duration"), "must be 0 or more seconds");
            // Giving exitTime does not switch it on: without hasExitTime, a transition with no
            // conditions is refused by the controller. A negative value fails either way.
            var exitTime = r.Number(item, path, "exitTime", 1f);
            if (exitTime < 0f) throw r.Fail(AnimationJson.Join(path, "exitTime"), "must be 0 or more");
            var offset = r.Number(item, path, "offset", 0f);
            // Neither the transition nor the controller checks the offset's range, so it is
            // enforced here.
            if (offset < 0f || offset > 1f) throw r.Fail(AnimationJson.Join(path, "offset"), "must lie between 0 and 1");
            list.Add(new AnimatorStateTransition(r.String(item, path, "to"), conditions)
            {
                hasExitTime = r.Bool(item, path, "hasExitTime", false),
                exitTime = exitTime,
                duration = duration,
                offset = offset,
                canTransitionToSelf = r.Bool(item, path, "canTransitionToSelf", true),
            });
        }
        return list;
    }
}
