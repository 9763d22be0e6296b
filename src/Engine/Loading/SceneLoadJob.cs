using System.Numerics;
using Vellmark.Engine.Logging;
using Vellmark.Engine.Scenes;

namespace Vellmark.Engine.Loading;

/// <summary>
/// The work of one scene load, advanced a slice per frame on the main thread. Objects are built
/// staged (out of the live scene, unstarted), as many per frame as the time budget allows but
/// at least one; when all are built the scene is committed in one step, so no behaviour of it
/// runs while it is only half there. A fault in the scene's data destroys what was staged and
/// leaves the live scene untouched.
/// </summary>
internal sealed class SceneLoadJob
{
    private readonly BundleScene? _scene;
    private readonly SceneLoadQueue _queue;
    private readonly List<SceneObject> _staged = [];

    // A scene names the same few types many times over.
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private bool _committed;

    public SceneLoadJob(SceneLoadOperation operation, BundleScene? scene, SceneLoadQueue queue)
    {
        Operation = operation;
        _scene = scene;
        _queue = queue;
    }

    public SceneLoadOperation Operation { get; }

    /// <summary>Does one frame's slice; true when the load has finished (and been reported). Never throws.</summary>
    public bool Advance(double budgetMilliseconds, Func<double> clock)
    {
        try
        {
            return BuildSlice(budgetMilliseconds, clock);
        }
        catch (Exception ex)
        {
            // Whatever failed, the load ends here rather than failing again every frame.
            if (!_committed)
            {
                foreach (var staged in _staged)
                {
                    staged.Destroy();
                }
            }

            if (!Operation.IsDone)
            {
                Fail(ex);
            }

            return true;
        }
    }

    private bool BuildSlice(double budgetMilliseconds, Func<double> clock)
    {
        if (_scene is null)
        {
            Fail(new InvalidOperationException($"Scene '{Operation.SceneName}' is not in any loaded bundle."));
            return true;
        }

        var objects = _scene.Content.Objects;
        var start = clock();
        var built = 0;
        while (_staged.Count < objects.Count && (built == 0 || clock() - start < budgetMilliseconds))
        {
            _staged.Add(Stage(objects[_staged.Count]));
            built++;
        }

        if (_staged.Count < objects.Count)
        {
            return false;
        }

        SceneRegistry.CommitScene(_scene.Name, _staged);
        _committed = true;
        _queue.RaiseSceneLoaded(Operation.SceneName, Operation.Mode);
        Operation.Finish(null);
        return true;
    }

    private void Fail(Exception fault)
    {
        // A routine that waits on the load sees only that it is done; the log keeps the reason.
        EngineLog.Error("Failed to load scene: " + fault.Message);
        Operation.Finish(fault);
    }

    private SceneObject Stage(SceneObjectRecord record)
    {
        var scene = _scene!;
        var context = $"Scene '{scene.Name}' (bundle '{scene.Bundle.Source}', entry '{scene.Entry}'), object '{record.Name}'";
        var components = record.Components.Select(c => Prepare(c, $"{context}, component '{c.Type}'")).ToArray();

        var staged = SceneRegistry.CreateStaged(record.Name);
        staged.LocalPosition = record.LocalPosition is [var x, var y, var z] ? new Vector3(x, y, z) : Vector3.Zero;
        if (record.KeepAcrossLoads)
        {
            staged.KeepAcrossSceneLoads();
        }

        foreach (var component in components)
        {
            // Constructors and setters are the component's own code: a failure there is reported
            // like a failing hook, and the rest of the scene still loads.
            try
            {
                var behaviour = staged.AddBehaviour(component.Type);
                foreach (var (member, value) in component.Values)
                {
                    member.Set(behaviour, value);
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
                EngineRuntime.RaiseUnhandledException(ex);
            }
        }

        return staged;
    }

    private PreparedComponent Prepare(SceneComponentRecord component, string context)
    {
        var scene = _scene!;
        if (!_types.TryGetValue(component.Type, out var type))
        {
            type = ComponentTypeResolver.Resolve(component.Type, out var unresolved)
                ?? throw new InvalidDataException($"{context}: {unresolved}");
            _types.Add(component.Type, type);
        }

        string? problem;
        var values = new List<(ComponentMember, object?)>(component.Fields.Count);
        foreach (var (field, json) in component.Fields)
        {
            var fieldContext = $"{context}, field '{field}'";
            var member = ComponentMember.Find(type, field, out problem)
                ?? throw new InvalidDataException($"{fieldContext}: {problem}");
            bool converted;
            object? value;
            try
            {
                converted = SceneValueConverter.TryConvert(json, member.ValueType, scene.Bundle.LoadTexture, out value, out problem);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // An unreadable texture, or a vector constructor that failed.
                throw new InvalidDataException($"{fieldContext}: {ex.Message}", ex);
            }

            if (!converted)
            {
                throw new InvalidDataException($"{fieldContext}: {problem}");
            }

            values.Add((member, value));
        }

        return new PreparedComponent(type, values);
    }
}
