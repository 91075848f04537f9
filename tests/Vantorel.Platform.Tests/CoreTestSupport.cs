using System.Collections;
using Vantorel.Platform.Hosting;

namespace Vantorel.Platform.Tests;

/// <summary>A headless engine per test; frames of 0.02 s unless a test says otherwise, so one frame = one fixed step.</summary>
public abstract class CoreEngineTest : IDisposable
{
    protected CoreEngineTest(float frameDelta = 0.02f)
    {
        Host = new HeadlessHost(frameDelta: frameDelta);
    }

    protected HeadlessHost Host { get; }
    protected Engine Engine => Host.Engine;

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes every callback it gets into a shared journal as "tag.Callback".</summary>
public sealed class CoreProbe(List<string> journal, string tag) : Component
{
    public List<string> Journal { get; } = journal;
    public string Tag { get; } = tag;
    public int Updates { get; private set; }
    public Action? OnUpdate { get; set; }
    public Action? OnStart { get; set; }

    protected internal override void Awake() => Journal.Add(Tag + ".Awake");
    protected internal override void OnEnable() => Journal.Add(Tag + ".OnEnable");
    protected internal override void OnDisable() => Journal.Add(Tag + ".OnDisable");
    protected internal override void Start()
    {
        Journal.Add(Tag + ".Start");
        OnStart?.Invoke();
    }
    protected internal override void Update()
    {
        Updates++;
        Journal.Add(Tag + ".Update");
        OnUpdate?.Invoke();
    }
    protected internal override void FixedUpdate() => Journal.Add(Tag + ".FixedUpdate");
    protected internal override void LateUpdate() => Journal.Add(Tag + ".LateUpdate");
    protected internal override void OnDestroy() => Journal.Add(Tag + ".OnDestroy");

    public Coroutine Run(IEnumerator routine) => StartCoroutine(routine);
}

/// <summary>A component with no callbacks, to host sequences and delayed calls.</summary>
public sealed class CoreHolder : Component
{
}
