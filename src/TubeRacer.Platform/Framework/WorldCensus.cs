using TubeRacer.Platform.Tween;
using TubeRacer.Platform.UI;

namespace TubeRacer.Platform.Framework;

/// <summary>How much the world holds at one moment: shown entities, open forms, running tweens and routines,
/// pooled records handed out, queued events and scene objects. Long runs compare these at the same point of
/// every cycle; a count that keeps climbing is a leak.</summary>
public readonly struct WorldCensus
{
    public readonly int entities, forms, tweens, routines, references, queuedEvents, objects;

    WorldCensus(int entities, int forms, int tweens, int routines, int references, int queuedEvents, int objects)
    {
        this.entities = entities; this.forms = forms; this.tweens = tweens; this.routines = routines;
        this.references = references; this.queuedEvents = queuedEvents; this.objects = objects;
    }

    public static WorldCensus Take()
    {
        var entity = FrameworkEntry.GetComponent<EntityManagerComponent>();
        var ui = FrameworkEntry.GetComponent<FormManagerComponent>();
        var events = FrameworkEntry.GetComponent<EventComponent>();
        int objects = 0;
        var roots = Engine.Roots;
        for (int i = 0; i < roots.Count; i++) objects += CountTree(roots[i].transform);
        return new WorldCensus(entity?.EntityCount ?? 0, ui?.OpenForms.Count ?? 0, Tweener.ActiveCount, Routines.Count,
            ReferencePool.TotalUsingCount, events?.QueuedCount ?? 0, objects);
    }

    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    public override string ToString() =>
        $"entities {entities}, forms {forms}, tweens {tweens}, routines {routines}, records {references}, queued events {queuedEvents}, objects {objects}";
}
