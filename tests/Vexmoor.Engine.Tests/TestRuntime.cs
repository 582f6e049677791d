namespace Vexmoor.Engine.Tests;

/// <summary>A shared event list. Not a plain List, so clones share it instead of copying it.</summary>
internal sealed class Journal : List<string>;

/// <summary>Writes every callback it gets into a shared list as "id.callback".</summary>
internal class CallbackRecorder : Component, IUpdate, ILateUpdate, IFixedUpdate
{
    public Journal Events = [];
    public string Id = "";

    protected internal override void Awake() => Events.Add($"{Id}.awake");
    protected internal override void OnEnable() => Events.Add($"{Id}.enable");
    protected internal override void OnDisable() => Events.Add($"{Id}.disable");
    protected internal override void Start() => Events.Add($"{Id}.start");
    protected internal override void OnDestroy() => Events.Add($"{Id}.destroy");
    public void Update() => Events.Add($"{Id}.update");
    public void LateUpdate() => Events.Add($"{Id}.late");
    public void FixedUpdate() => Events.Add($"{Id}.fixed");
}

[ExecutionOrder(-10)]
internal sealed class EarlyRecorder : CallbackRecorder;

internal sealed class LateRecorder : CallbackRecorder;

internal static class TestRuntime
{
    public static Runtime Create() => new() { RethrowExceptions = true };

    public static T AddRecorder<T>(this GameObject go, Journal events, string id) where T : CallbackRecorder, new() =>
        go.AddComponent<T>(r =>
        {
            r.Events = events;
            r.Id = id;
        });
}
