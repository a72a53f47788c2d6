/*
 * Gives scene tests a component whose lifecycle hooks each append "Tag.hook" to Journal, so probes
 * that share one list leave a single ordered record.
 */
using System.Collections;
using Zembrook.Engine;

namespace Zembrook.Engine.Tests.Runtime;

/// <summary>A behaviour that records its hooks into a shared journal.</summary>
internal sealed class Probe : Behaviour
{
    public List<string> Journal { get; set; } = new();
    public string Tag { get; set; } = "probe";
    public Func<IEnumerator>? RoutineOnStart { get; set; }

    private void Note(string hook) => Journal.Add($"{Tag}.{hook}");

    protected override void Awake() => Note("awake");
    protected override void OnEnable() => Note("enable");
    protected override void Start()
    {
        Note("start");
        // Runs after the start entry is noted, so whatever the routine does before its first wait
        // comes later.
        if (RoutineOnStart is { } r) StartCoroutine(r());
    }
    protected override void Update() => Note("update");
    protected override void OnDisable() => Note("disable");
    protected override void OnDestroy() => Note("destroy");
}
