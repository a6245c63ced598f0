using TubeRacer.Platform.Framework;

namespace TubeRacer.Shell;

/// <summary>The entry procedure: readies the resource loader, then hands over to the game flow.</summary>
public sealed class ProcedureLaunch : ProcedureBase
{
    protected override void OnEnter()
    {
        var b = Framework.Base;
        if (b != null && b.editorResourceMode) { ChangeState<ProcedureGame>(); return; }
        var res = Framework.Resource;
        if (res == null)
        {
            Log.Error("no resource loader in the launch scene");
            ChangeState<ProcedureGame>();
            return;
        }
        res.InitResources(() => { if (IsActive) ChangeState<ProcedureGame>(); });
    }
}
