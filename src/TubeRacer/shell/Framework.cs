using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>One static place from which game code reaches the framework's managers. Filled once when the
/// component starts; a manager missing from the launch scene leaves its reference empty.</summary>
public sealed class Framework : Behaviour
{
    public static BaseComponent Base { get; private set; }
    public static SceneComponent Scene { get; private set; }
    public static ResourceComponent Resource { get; private set; }
    public static EventComponent Event { get; private set; }
    public static SoundComponent Sound { get; private set; }
    public static EntityManagerComponent Entity { get; private set; }
    public static TubeRacer.Platform.UI.FormManagerComponent UI { get; private set; }
    public static ProcedureComponent Procedure { get; private set; }
    public static TubeRacer.Services.AttributionComponent Attribution { get; private set; }
    public static TubeRacer.Services.ReportEventComponent ReportEvent { get; private set; }
    public static TubeRacer.Services.AdvertisementComponent Advertisement { get; private set; }

    static Framework() { Engine.WorldReset += Forget; }

    protected override void Start() => Fetch();

    /// <summary>Fetches the managers in the fixed order (the host calls it early when it needs them before Start).</summary>
    public static void Fetch()
    {
        Base = FrameworkEntry.GetComponent<BaseComponent>();
        Scene = FrameworkEntry.GetComponent<SceneComponent>();
        Resource = FrameworkEntry.GetComponent<ResourceComponent>();
        Event = FrameworkEntry.GetComponent<EventComponent>();
        Sound = FrameworkEntry.GetComponent<SoundComponent>();
        Entity = FrameworkEntry.GetComponent<EntityManagerComponent>();
        UI = FrameworkEntry.GetComponent<TubeRacer.Platform.UI.FormManagerComponent>();
        Procedure = FrameworkEntry.GetComponent<ProcedureComponent>();
        Attribution = FrameworkEntry.GetComponent<TubeRacer.Services.AttributionComponent>();
        ReportEvent = FrameworkEntry.GetComponent<TubeRacer.Services.ReportEventComponent>();
        Advertisement = FrameworkEntry.GetComponent<TubeRacer.Services.AdvertisementComponent>();
    }

    static void Forget()
    {
        Base = null; Scene = null; Resource = null; Event = null; Sound = null; Entity = null; UI = null; Procedure = null;
        Attribution = null; ReportEvent = null; Advertisement = null;
    }
}
