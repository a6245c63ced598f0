/*
 * Builds the pickup objects in code: a root that carries the trigger and the item component, with
 * the visible meshes as children. The coin adds a particle burst for being picked, while magnet
 * and shield both go through Outline, which adds the rings and the component that lets them fly to
 * the character. Outline needs the finished root and view, so it is called last.
 */
using TubeRacer.Platform.Physics;
using TubeRacer.Shell;
using TubeRacer.Track;

namespace TubeRacer.Content;

/// <summary>Coin, magnet and shield models: a trigger sphere on the Item layer at the root.</summary>
public static class ItemModels
{
    /// <summary>
    /// Layer and collider go on the same object, the item's root, because collision filtering reads
    /// the layer of the object holding the collider.
    /// </summary>
    static SphereCollider Trigger(GameObject go, float radius)
    {
        go.layer = GameLayer.Item;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = true;
        return c;
    }

    /// <summary>
    /// A single puff that stays silent until something plays it: no loop, no start on awake, no
    /// steady rate, just 16 particles at time 0. World space leaves the particles where they were
    /// emitted even if the parent moves on.
    /// </summary>
    static ParticleSystem Burst(Transform parent, string name, Color color)
    {
        var go = ObstacleModels.Node(parent, name);
        var p = go.AddComponent<ParticleSystem>();
        p.main.loop = false;
        p.main.playOnAwake = false;
        p.main.duration = 0.3f;
        p.main.startLifetime = new ParticleRange(0.25f, 0.45f);
        p.main.startSpeed = new ParticleRange(2f, 5f);
        p.main.startSize = new ParticleRange(0.15f, 0.3f);
        p.main.startColor = color;
        p.main.simulationSpace = ParticleSystemSimulationSpace.World;
        p.emission.rateOverTime = 0f;
        p.emission.SetBursts(new[] { new ParticleSystemBurst(0f, 16) });
        p.shape.shapeType = ParticleSystemShapeType.Sphere;
        p.shape.radius = 0.4f;
        return p;
    }

    public static GameObject Coin()
    {
        var root = ObstacleModels.Node(null, "Coin");
        // Wider than the coin's 0.65 radius, so a pass within 0.25 of its edge still touches the
        // trigger.
        Trigger(root, 0.9f);
        var coin = root.AddComponent<CoinItem>();
        coin.itemType = ItemType.Coin;
        var view = ObstacleModels.Visual(root.transform, "View", ShapeMeshes.Cylinder("Coin", 0.65f, 0.16f, 20, 2), TrackMaterials.Coin);
        coin.meshRenderer = view.GetComponent<MeshRenderer>();
        coin.pickParticle = Burst(root.transform, "PickFx", new Color(1f, 0.85f, 0.2f, 1f));
        return root;
    }

    /// <summary>The ringed look shared by magnet and shield, around the given view.</summary>
    static void Outline(GameObject root, GameObject view, Color ringColor)
    {
        var look = root.AddComponent<ItemWithOutlineView>();
        // A fresh copy per item, shared by its three rings, so the tint doesn't leak into the
        // common ring material.
        var ringMaterial = new Material(TrackMaterials.Ring) { color = ringColor };
        var ringX = ObstacleModels.Visual(root.transform, "RingX", ShapeMeshes.Torus("ItemRingX", 1.25f, 0.06f), ringMaterial);
        var ringZ = ObstacleModels.Visual(root.transform, "RingZ", ShapeMeshes.Torus("ItemRingZ", 1.1f, 0.05f), ringMaterial);
        ringZ.transform.localRotation = Mathf.AngleAxis(90f, Vector3.UnitY);
        var inner = ObstacleModels.Visual(root.transform, "Inner", ShapeMeshes.Torus("ItemRingInner", 0.85f, 0.05f), ringMaterial);
        look.outsideRingXTrans = ringX.transform;
        look.outsideRingZTrans = ringZ.transform;
        look.innerRingTrans = inner.transform;
        look.itemViewTrans = view.transform;
        root.AddComponent<ItemFlyToCharacterHelper>();
    }

    public static GameObject Magnet()
    {
        var root = ObstacleModels.Node(null, "Magnet");
        Trigger(root, 1.3f);
        var item = root.AddComponent<MagnetItem>();
        item.itemType = ItemType.Magnet;
        // An empty node that groups the five boxes, so the outline view can move the magnet as one
        // piece.
        var view = ObstacleModels.Node(root.transform, "View");
        var red = TrackMaterials.Magnet;
        // Copied before recolouring, which leaves the shared block material unchanged.
        var tip = new Material(TrackMaterials.Block) { name = "MagnetTip", color = new Color(0.85f, 0.88f, 0.92f, 1f) };
        ObstacleModels.Visual(view.transform, "Left", ShapeMeshes.Box("MagnetArm", new Vector3(0.32f, 0.9f, 0.32f)), red, new Vector3(-0.35f, -0.35f, 0f));
        ObstacleModels.Visual(view.transform, "Right", ShapeMeshes.Box("MagnetArm", new Vector3(0.32f, 0.9f, 0.32f)), red, new Vector3(0.35f, -0.35f, 0f));
        // The bridge spans the arms' outer edges: 0.35 + 0.16 = 0.51 on each side, 1.02 in all.
        ObstacleModels.Visual(view.transform, "Bridge", ShapeMeshes.Box("MagnetBridge", new Vector3(1.02f, 0.32f, 0.32f)), red, new Vector3(0f, -0.5f, 0f));
        ObstacleModels.Visual(view.transform, "TipL", ShapeMeshes.Box("MagnetTip", new Vector3(0.34f, 0.22f, 0.34f)), tip, new Vector3(-0.35f, 0.55f, 0f));
        ObstacleModels.Visual(view.transform, "TipR", ShapeMeshes.Box("MagnetTip", new Vector3(0.34f, 0.22f, 0.34f)), tip, new Vector3(0.35f, 0.55f, 0f));
        Outline(root, view, new Color(1f, 0.5f, 0.5f, 0.8f));
        return root;
    }

    public static GameObject Shield()
    {
        var root = ObstacleModels.Node(null, "Shield");
        // Sized to about the largest ring, whose radius is 1.25, not to the smaller badge inside.
        Trigger(root, 1.3f);
        var item = root.AddComponent<ShieldItem>();
        // The spelling is that of the enum member.
        item.itemType = ItemType.Sheild;
        // Six sides turn the cylinder into a hexagonal badge.
        var view = ObstacleModels.Visual(root.transform, "View", ShapeMeshes.Cylinder("ShieldBadge", 0.7f, 0.25f, 6, 2), TrackMaterials.Shield);
        Outline(root, view, new Color(0.5f, 0.85f, 1f, 0.8f));
        return root;
    }
}
