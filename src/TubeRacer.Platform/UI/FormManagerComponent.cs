/*
 * Tracks each form from request to reuse, keyed by a serial id. OpenUIForm records a Loading and
 * either starts an asset load or puts the request in the due list, which FrameworkUpdate works
 * through on a later frame. Both routes end in Open, which runs the form's callbacks and queues
 * the success event, or in Fail. Close takes the form out of its group and the open list and keeps
 * its logic in the closed lists, where a later request for the same asset finds it. Shutdown
 * cancels what is pending and closes the rest without pooling or events.
 */
using TubeRacer.Platform.Framework;

namespace TubeRacer.Platform.UI;

/// <summary>The form manager: opens forms (prefab templates whose root has a <see cref="UIFormLogic"/> and a
/// canvas) in named groups, closes them, and reuses closed instances. An open always completes on a later frame
/// with <see cref="OpenUIFormSuccessEventArgs"/> or <see cref="OpenUIFormFailureEventArgs"/> queued on the event
/// bus; the form's own open handler has run before the notification is delivered.</summary>
public sealed class FormManagerComponent : FrameworkComponent
{
    /// <summary>
    /// One open request. The same object is held by the loading table, by the due list or the asset
    /// loader as user data, so a change to its fields is seen by all of them.
    /// </summary>
    sealed class Loading
    {
        public int serialId;
        public string asset;
        public UIGroup group;
        public object userData;
        public float start;
        public int frame;
        public bool cancelled;
        public string error;
    }

    /// <summary>
    /// Names are compared ordinally, so group names and asset paths are case-sensitive here and in
    /// the closed table.
    /// </summary>
    readonly Dictionary<string, UIGroup> groups = new Dictionary<string, UIGroup>(StringComparer.Ordinal);
    /// <summary>
    /// Holds a request from OpenUIForm until it opens, fails or is cancelled, including those
    /// waiting in the due list.
    /// </summary>
    readonly Dictionary<int, Loading> loading = new Dictionary<int, Loading>();
    /// <summary>
    /// Requests that need no load at first: those already known to have failed, and those with a
    /// closed instance to reuse.
    /// </summary>
    readonly List<Loading> due = new List<Loading>();
    /// <summary>
    /// Closed logics by asset name, the latest closed last. Entries may have been destroyed since,
    /// so each is tested before use.
    /// </summary>
    readonly Dictionary<string, List<UIFormLogic>> closed = new Dictionary<string, List<UIFormLogic>>(StringComparer.Ordinal);
    /// <summary>
    /// In order of opening, across all groups; refocusing changes the group's list but not this
    /// one.
    /// </summary>
    readonly List<UIForm> open = new List<UIForm>();
    readonly List<UIForm> updateBuffer = new List<UIForm>();
    LoadAssetCallbacks loadCallbacks;
    int serial;
    bool shutDown;

    /// <summary>Camera handed to the UI (null: screen canvases map pixels directly).</summary>
    public Camera uiCamera;
    /// <summary>Queue the open-success notification on the event bus.</summary>
    public bool enableOpenUIFormSuccessEvent = true;
    /// <summary>
    /// When this is off, failures go to the log instead.
    /// </summary>
    public bool enableOpenUIFormFailureEvent = true;
    public bool enableCloseUIFormCompleteEvent = true;

    public override int UpdateOrder => -10;

    /// <summary>
    /// Looked up on each use and may be null, which the callers allow for.
    /// </summary>
    ResourceComponent Resource => FrameworkEntry.GetComponent<ResourceComponent>();
    EventComponent Events => FrameworkEntry.GetComponent<EventComponent>();

    public int UIGroupCount => groups.Count;

    protected override void Awake()
    {
        base.Awake();
        // One pair of callbacks serves all loads; the Loading passed as user data tells them which
        // request has finished.
        loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    public bool HasUIGroup(string name) => name != null && groups.ContainsKey(name);
    public UIGroup GetUIGroup(string name) => name != null && groups.TryGetValue(name, out var g) ? g : null;

    /// <summary>
    /// Returns false for a name already in use and leaves that group, with its depth, as it was.
    /// </summary>
    public bool AddUIGroup(string name, int depth)
    {
        if (string.IsNullOrEmpty(name)) { Log.Error("a form group needs a name"); return false; }
        if (groups.ContainsKey(name)) return false;
        var root = new GameObject("UI Group - " + name);
        root.transform.SetParent(transform, false);
        groups[name] = new UIGroup(name, depth, root.transform);
        return true;
    }

    public bool IsLoadingUIForm(int serialId) => loading.ContainsKey(serialId);

    public bool HasUIForm(int serialId) => GetUIForm(serialId) != null;

    public UIForm GetUIForm(int serialId)
    {
        for (int i = 0; i < open.Count; i++) if (open[i].SerialId == serialId) return open[i];
        return null;
    }

    /// <summary>
    /// With several open forms of one asset, the one opened first is returned.
    /// </summary>
    public UIForm GetUIForm(string assetName)
    {
        for (int i = 0; i < open.Count; i++) if (open[i].UIFormAssetName == assetName) return open[i];
        return null;
    }

    public IReadOnlyList<UIForm> OpenForms => open;

    /// <summary>Requests a form; returns its serial id. The form opens on a later frame.</summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority, object userData)
    {
        // Incremented before use, so the first id is 1. Failed and cancelled requests use up an id
        // too.
        int id = ++serial;
        var l = new Loading
        {
            serialId = id, asset = uiFormAssetName, group = GetUIGroup(uiGroupName), userData = userData,
            start = Time.unscaledTime, frame = Time.frameCount,
        };
        loading[id] = l;
        // Errors are stored rather than reported here, so the caller has the serial id before the
        // failure event that carries it is fired.
        if (string.IsNullOrEmpty(uiFormAssetName)) l.error = "a form needs an asset path";
        else if (l.group == null) l.error = "no form group named '" + uiGroupName + "'";
        // The error test must come first: a null asset name would make the dictionary lookup in
        // HasClosedInstance throw.
        if (l.error != null || HasClosedInstance(uiFormAssetName)) { due.Add(l); return id; }
        var res = Resource;
        if (res == null) { l.error = "no resource loader"; due.Add(l); return id; }
        res.LoadAsset(uiFormAssetName, typeof(GameObject), priority, loadCallbacks, l);
        return id;
    }

    /// <summary>
    /// Prunes destroyed instances before counting, walking backwards so that removal does not skip
    /// an entry. It reserves nothing, so two requests may both count on the same instance.
    /// </summary>
    bool HasClosedInstance(string asset)
    {
        if (!closed.TryGetValue(asset, out var list)) return false;
        for (int i = list.Count - 1; i >= 0; i--) if (!list[i]) list.RemoveAt(i);
        return list.Count > 0;
    }

    /// <summary>Closes an open form, or cancels one still loading.</summary>
    public void CloseUIForm(int serialId, object userData = null)
    {
        // systems closing their forms while the world is torn down find nothing left to close
        if (shutDown) return;
        if (loading.TryGetValue(serialId, out var l))
        {
            // Removing the table entry does not reach the due list or a load in flight, so the
            // flag tells them to drop the request. No success, failure or close event follows.
            l.cancelled = true;
            loading.Remove(serialId);
            return;
        }
        var f = GetUIForm(serialId);
        if (f == null) { Log.Warning("no open form with id " + serialId); return; }
        Close(f, false, userData);
    }

    public void CloseUIForm(UIForm form, object userData = null)
    {
        if (form == null) { Log.Warning("cannot close a missing form"); return; }
        CloseUIForm(form.SerialId, userData);
    }

    /// <summary>Puts an open form on top of its group.</summary>
    public void RefocusUIForm(UIForm form)
    {
        if (form == null || form.UIGroup == null) return;
        var list = form.UIGroup.forms;
        // A closed form keeps its UIGroup but is no longer in the list, so this stops it from
        // being put back.
        if (!list.Remove(form)) return;
        list.Add(form);
        RefreshDepths(form.UIGroup);
    }

    void OnLoadSuccess(string assetName, object asset, float duration, object userData)
    {
        var l = (Loading)userData;
        // The load could not be called back, so the asset that arrived for a cancelled request is
        // released here.
        if (l.cancelled) { Resource?.UnloadAsset(asset); return; }
        var template = asset as GameObject;
        // Checked on the template, so a prefab without form logic on its root is refused before
        // anything is instantiated.
        var logic = template != null ? template.GetComponent<UIFormLogic>() : null;
        if (logic == null)
        {
            Resource?.UnloadAsset(asset);
            Fail(l, "UI form '" + assetName + "' has no form logic.");
            return;
        }
        var instance = Object.Instantiate(template, l.group.Root);
        instance.name = template.name;
        Open(instance.GetComponent<UIFormLogic>(), l);
    }

    void OnLoadFailure(string assetName, AssetLoadStatus status, string error, object userData)
    {
        var l = (Loading)userData;
        if (l.cancelled) return;
        Fail(l, "form '" + assetName + "' failed to load (" + status + "): " + error);
    }

    /// <summary>
    /// Null and plain data match no wrapper and pass through unchanged.
    /// </summary>
    static object LogicData(object userData) => userData is IOpenFormRequest r ? r.OpenUserData : userData;

    void Open(UIFormLogic logic, Loading l)
    {
        loading.Remove(l.serialId);
        // A reused logic keeps its UIForm object, which is refilled with the new id. A reference
        // kept from an earlier opening therefore shows the new opening; the serial id tells the
        // two apart.
        var form = logic.UIForm ?? new UIForm();
        form.SerialId = l.serialId;
        form.UIFormAssetName = l.asset;
        form.UIGroup = l.group;
        form.Logic = logic;
        logic.UIForm = form;
        if (logic.transform.parent != l.group.Root) logic.transform.SetParent(l.group.Root, false);
        object data = LogicData(l.userData);
        if (!logic.initialized)
        {
            // Set before the call, so OnInit runs once per instance even if it throws, and not
            // again on reuse.
            logic.initialized = true;
            Call(logic, () => logic.OnInit(data));
        }
        // Appended last, which puts the form on top of its group. It is listed before OnOpen so
        // that the handler can already find it by its id.
        l.group.forms.Add(form);
        open.Add(form);
        Call(logic, () => logic.OnOpen(data));
        RefreshDepths(l.group);
        if (enableOpenUIFormSuccessEvent)
        {
            var e = ReferencePool.Acquire<OpenUIFormSuccessEventArgs>();
            e.UIForm = form; e.Duration = Time.unscaledTime - l.start; e.UserData = l.userData;
            Events?.Fire(this, e);
        }
    }

    void Close(UIForm form, bool isShutdown, object userData)
    {
        var logic = form.Logic;
        var group = form.UIGroup;
        // Taken off both lists before OnClose runs, so a handler that closes its own form again
        // gets a warning instead of recursing.
        group.forms.Remove(form);
        open.Remove(form);
        if (logic)
        {
            Call(logic, () => logic.OnClose(isShutdown, userData));
            if (!isShutdown)
            {
                if (!closed.TryGetValue(form.UIFormAssetName, out var list)) { list = new List<UIFormLogic>(); closed[form.UIFormAssetName] = list; }
                list.Add(logic);
            }
        }
        if (isShutdown) return;
        RefreshDepths(group);
        if (enableCloseUIFormCompleteEvent)
        {
            var e = ReferencePool.Acquire<CloseUIFormCompleteEventArgs>();
            e.SerialId = form.SerialId; e.UIFormAssetName = form.UIFormAssetName; e.UIGroup = group; e.UserData = userData;
            Events?.Fire(this, e);
        }
    }

    /// <summary>
    /// Makes depth and sibling order follow the list, with 0 at the bottom. Refocusing A in A, B, C
    /// gives B 0, C 1, A 2. Each form in the group is notified, even if its depth is unchanged.
    /// </summary>
    void RefreshDepths(UIGroup group)
    {
        for (int i = 0; i < group.forms.Count; i++)
        {
            var f = group.forms[i];
            f.DepthInUIGroup = i;
            f.Logic?.transform.SetSiblingIndex(i);
            var logic = f.Logic;
            if (logic) Call(logic, () => logic.OnDepthChanged(group.Depth, f.DepthInUIGroup));
        }
    }

    void Fail(Loading l, string error)
    {
        loading.Remove(l.serialId);
        var ev = Events;
        // Logs the error when no event will be sent or nobody listens for it, so a failure does
        // not pass unnoticed.
        if (ev == null || !enableOpenUIFormFailureEvent || ev.Count(FrameworkEventIds.OpenUIFormFailure) == 0) Log.Error(error);
        if (ev == null || !enableOpenUIFormFailureEvent) return;
        var e = ReferencePool.Acquire<OpenUIFormFailureEventArgs>();
        e.SerialId = l.serialId; e.UIFormAssetName = l.asset; e.UIGroupName = l.group?.Name; e.ErrorMessage = error; e.UserData = l.userData;
        ev.Fire(this, e);
    }

    /// <summary>
    /// Keeps an exception in a form's handler from interrupting the manager's own bookkeeping.
    /// </summary>
    static void Call(UIFormLogic f, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error("UI form '" + f.name + "' (" + f.GetType().Name + "): " + ex); }
    }

    protected internal override void FrameworkUpdate(float elapsed, float realElapsed)
    {
        if (due.Count > 0)
        {
            int now = Time.frameCount;
            for (int i = 0; i < due.Count; i++)
            {
                var l = due[i];
                // A request made in frame 10 is handled in frame 11 at the earliest. One added by
                // a handler during this loop has the current frame number and waits as well.
                if (l.frame >= now) continue;
                // Steps the index back because the next entry has moved into this slot.
                due.RemoveAt(i--);
                if (l.cancelled) continue;
                // Must precede the closed lookup, since a failed request may have a null asset
                // name.
                if (l.error != null) { Fail(l, l.error); continue; }
                UIFormLogic logic = null;
                // Takes the most recently closed instance and discards destroyed ones. If two
                // requests were waiting for one instance, the first gets it and the second goes on
                // to load.
                if (closed.TryGetValue(l.asset, out var list))
                    while (list.Count > 0 && logic == null) { var p = list[list.Count - 1]; list.RemoveAt(list.Count - 1); if (p) logic = p; }
                if (logic == null)
                {
                    // the closed instance went away meanwhile: load it anew
                    Resource?.LoadAsset(l.asset, typeof(GameObject), 0, loadCallbacks, l);
                    continue;
                }
                Open(logic, l);
            }
        }

        // forms opened or closed by an update take effect from the next pass
        updateBuffer.Clear();
        // A copy is walked because OnUpdate may open or close forms and so change the open list.
        updateBuffer.AddRange(open);
        for (int i = 0; i < updateBuffer.Count; i++)
        {
            var f = updateBuffer[i];
            var logic = f.Logic;
            if (!logic || !logic.Available || !logic.gameObject.activeInHierarchy) continue;
            try { logic.OnUpdate(elapsed, realElapsed); }
            catch (Exception ex) { Log.Error("UI form '" + logic.name + "' update: " + ex); }
        }
        updateBuffer.Clear();
    }

    protected internal override void Shutdown()
    {
        // Set first, so CloseUIForm calls made from OnClose handlers return at once.
        shutDown = true;
        // The bounds test covers a list that shrank during a close callback.
        for (int i = open.Count - 1; i >= 0; i--) if (i < open.Count) Close(open[i], true, null);
        // Loads still in flight then release their asset, or ignore their error, when they call
        // back.
        foreach (var l in loading.Values) l.cancelled = true;
        loading.Clear();
        due.Clear();
        closed.Clear();
        groups.Clear();
    }

    protected override void OnDestroy()
    {
        // May be a second run after an explicit Shutdown; the collections are empty by then, so it
        // has nothing left to do.
        Shutdown();
        base.OnDestroy();
    }
}
