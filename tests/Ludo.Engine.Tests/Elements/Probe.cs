using System.Collections;
using Ludo.Engine.Elements;

namespace Ludo.Engine.Tests.Elements;

/// <summary>An element that records its lifecycle calls as "name.Call" into a shared log.</summary>
internal class Probe(List<string> log, string name = "p") : Element
{
    public int Updates { get; private set; }
    public Action<Probe>? OnStarted { get; set; }
    public Action<Probe>? OnUpdated { get; set; }

    /// <summary>A routine that logs "name.tick" each time it resumes, and "name.tick-end" when it unwinds.</summary>
    public IEnumerator Ticker()
    {
        try
        {
            while (true)
            {
                log.Add($"{name}.tick");
                yield return null;
            }
        }
        finally
        {
            log.Add($"{name}.tick-end");
        }
    }

    protected override void Awake() => log.Add($"{name}.Awake");

    protected override void Start()
    {
        log.Add($"{name}.Start");
        OnStarted?.Invoke(this);
    }

    protected override void Update()
    {
        Updates++;
        log.Add($"{name}.Update");
        OnUpdated?.Invoke(this);
    }

    protected override void OnEnable() => log.Add($"{name}.OnEnable");
    protected override void OnDisable() => log.Add($"{name}.OnDisable");
    protected override void OnDestroy() => log.Add($"{name}.OnDestroy");
}
