/*
 * Builds a racer's drawn figure from joints and simple meshes, then changes its outfit by
 * switching ready-made parts on and off. BuildModel comes first: it adds the RacerRig, hangs the
 * joints under "ModelRoot" and creates the head and body parts, while Piece enters the smaller
 * pieces in the rig's detail lists. Wear then finds joints and parts again by name, so the object
 * names used while building are a contract with the dressing code. WearTrail follows Wear, because
 * it hangs the trail from whichever body part is active at that moment. The per-racer state lives
 * in the scene objects, the rig and the ModelController; the class itself holds only shared
 * colours and materials.
 */
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Economy;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Looks;

/// <summary>
/// Our racer built from primitives, its outfit parts and its animation states. Every head and body of the
/// catalogue is built once per racer, switched off, under the joint it moves with; dressing switches on the
/// part named after the item's <see cref="Equipment.MeshName"/>.
/// </summary>
public static class RacerLooks
{
    /// <summary>The states every racer's controller has.</summary>
    public static string[] States => RacerFigure.States;

    /// <summary>
    /// Used for the hands of every figure and for the fallback head. Wear does not touch the hands,
    /// so they keep this colour whichever head is worn.
    /// </summary>
    private static readonly Vector3 Skin = new(1f, 0.84f, 0.68f);

    /// <summary>Gives the racer's figure ("Model" with its animator, "ModelRoot") its joints and parts.</summary>
    public static GameObject BuildModel(GameObject racer, EquipmentAssets catalogue)
    {
        // the race built the bare figure already; elsewhere (menus) it is built here
        var model = racer.Transform.Find("Model")?.GameObject ?? RacerFigure.Build(racer);
        // a figure with looks is watched: it poses (a bare one in an unwatched race does not), with the
        // race's states and lengths
        if (model.GetComponent<Animator>() is { } animator)
        {
            animator.Enabled = true;
            // RacerClips.Controller is one static object shared by all racers. The override
            // controller wrapped around it belongs to this racer alone, so OverrideClip can
            // replace a clip here without changing the others.
            animator.RuntimeController = new AnimatorOverrideController(RacerClips.Controller);
        }
        // The rig has to be on the model before any piece is made: Piece climbs the parents to
        // find it, and a piece that finds none is left out of the detail lists.
        var rig = model.AddComponent<RacerRig>();
        var root = model.Transform.Find("ModelRoot") ?? throw new InvalidOperationException("A racer figure has no ModelRoot.");
        // These placements are repeated in RacerRig.Rest and Lift, which write the hip and neck
        // heights and the 0.14 leg offset again on each sample. Change them in both places, or the
        // figure jumps as soon as a clip plays. The arm offsets are set only here, since Rest
        // resets just the arms' rotation.
        var body = Child("Body", root, new Vector3(0, RacerRig.HipHeight, 0));
        var head = Child("Head", body, new Vector3(0, RacerRig.NeckHeight, 0));
        var la = Child("LeftArm", body, new Vector3(-0.33f, 0.6f, 0));
        var ra = Child("RightArm", body, new Vector3(0.33f, 0.6f, 0));
        // The legs hang from the root and not from the body, so a clip can lean the body without
        // swinging the legs. That is also why RacerRig.Lift has to move the body and both legs
        // separately.
        var ll = Child("LeftLeg", root, new Vector3(-0.14f, RacerRig.HipHeight, 0));
        var rl = Child("RightLeg", root, new Vector3(0.14f, RacerRig.HipHeight, 0));
        (rig.Root, rig.Body, rig.Head, rig.LeftArm, rig.RightArm, rig.LeftLeg, rig.RightLeg) = (root, body, head, la, ra, ll, rl);
        // the player's own racer is always drawn whole; the others lose their small pieces when small on screen
        rig.AlwaysWhole = racer.GetComponent<PlayerController>() != null;

        // One set of limb materials is made per racer. Wear later swaps the one on the sleeves and
        // legs for the body item's trim, while hands and shoes keep theirs.
        var limb = new Material { Name = "Limbs", BaseColor = new Vector4(0.22f, 0.24f, 0.32f, 1f) };
        var hands = new Material { Name = "Hands", BaseColor = new Vector4(Skin, 1f) };
        var shoe = new Material { Name = "Shoe", BaseColor = new Vector4(0.95f, 0.95f, 0.95f, 1f) };
        foreach (var arm in new[] { la, ra })
        {
            // Wear looks up "Sleeve" under the arms and "Leg" under the legs by these exact names
            // to recolour them; after a rename the limbs would silently keep their first colour.
            Piece("Sleeve", arm, LookMeshes.Limb, new Vector3(0, -0.21f, 0), new Vector3(0.19f, 0.24f, 0.19f), limb, tier: Core);
            Piece("Hand", arm, LookMeshes.Pebble, new Vector3(0, -0.47f, 0), new Vector3(0.15f), hands, tier: Small);
        }
        foreach (var leg in new[] { ll, rl })
        {
            Piece("Leg", leg, LookMeshes.Limb, new Vector3(0, -0.32f, 0), new Vector3(0.24f, 0.36f, 0.24f), limb, tier: Core);
            // a rounded shoe, longer than wide, toe forward
            Piece("Shoe", leg, LookMeshes.Pebble, new Vector3(0, -0.69f, 0.06f), new Vector3(0.22f, 0.14f, 0.34f), shoe, tier: Trim);
        }

        // An empty catalogue list is replaced by a single plain item, so heads[0] and bodies[0]
        // below exist and the figure has a head and a torso.
        var heads = catalogue.Head.Length > 0 ? catalogue.Head : [new Equipment { MeshName = "head01_geo", Style = "round", Color = Skin }];
        var bodies = catalogue.Body.Length > 0 ? catalogue.Body : [new Equipment { MeshName = "body01_geo", Style = "plain", Color = new Vector3(0.25f, 0.55f, 0.95f) }];
        // Parts are built while switched off, yet their pieces still register with the rig. Detail
        // works through each renderer's Visible and dressing through the object's active flag, so
        // a part put on later already has the right level of detail.
        foreach (var h in heads) BuildHead(head, h).SetActive(false);
        foreach (var b in bodies) BuildBody(body, b).SetActive(false);
        // until dressed, the first of each is worn
        head.Find(heads[0].MeshName)?.GameObject.SetActive(true);
        body.Find(bodies[0].MeshName)?.GameObject.SetActive(true);

        return model;
    }

    /// <summary>
    /// Dresses a racer: the head and body parts named by the items are switched on (every other part
    /// off) and given the items' materials, the limbs take the body's trim colour, and the run clip is
    /// replaced. Indices outside a list are worn as 0.
    /// </summary>
    public static void Wear(ModelController racer, EquipmentAssets list, int head, int body, int run)
    {
        // Without a model root there is nothing to dress, and the run clip is left alone too.
        if (racer.ModelRoot == null) return;
        var root = racer.ModelRoot.Transform;
        // When Pick gives no item, the slot is skipped and keeps what it wears; the three slots
        // are handled independently.
        if (EquipmentAssets.Pick(list.Head, head) is { } h) ShowOnly(root.FindDeep("Head"), h);
        if (EquipmentAssets.Pick(list.Body, body) is { } b)
        {
            ShowOnly(root.FindDeep("Body"), b);
            // Each call makes one new trim material, which the four limb pieces share.
            var trim = new Material { Name = b.EquipName + " trim", BaseColor = new Vector4(b.Accent, 1f) };
            // Arms are searched for "Sleeve" and legs for "Leg". A missing joint, piece or
            // renderer just skips that limb.
            foreach (var limb in new[] { "LeftArm", "RightArm", "LeftLeg", "RightLeg" })
                if (root.FindDeep(limb)?.Find(limb == "LeftArm" || limb == "RightArm" ? "Sleeve" : "Leg") is { } piece
                    && piece.GameObject.GetComponent<SkinnedMeshRenderer>() is { } r)
                    r.SharedMaterial = trim;
        }
        if (EquipmentAssets.Pick(list.Run, run) is { } r2) OverrideClip(racer, "run", r2);
    }

    /// <summary>The body part a trail hangs from: the worn body item's part.</summary>
    public static Transform? WornBody(ModelController racer)
    {
        var body = racer.ModelRoot?.Transform.FindDeep("Body");
        if (body == null) return null;
        // The body joint also holds the head and arm joints, so the name decides. The comparison
        // is case-sensitive: "body01_geo" matches, while "Head" and "LeftArm" do not. The first
        // active match wins.
        foreach (var c in body.Children)
            if (c.GameObject.ActiveSelf && c.GameObject.Name.StartsWith("body", StringComparison.Ordinal)) return c;
        // With no active part of that name, the joint itself is returned, so a trail still has
        // something to hang from and moves with the body.
        return body;
    }

    /// <summary>Gives the racer a copy of the trail item as a child of its worn body part.</summary>
    public static GameObject? WearTrail(ModelController racer, Equipment? trail)
    {
        if (trail == null || WornBody(racer) is not { } at) return null;
        // The copy becomes a child of the part worn now. A later Wear that picks another body does
        // not move it across.
        var go = OutfitLooks.TrailTemplate(trail).Instantiate(at);
        // A little above the part's origin and behind it: the figure faces +z, as the shoes and
        // eyes show.
        go.Transform.LocalPosition = new Vector3(0, 0.2f, -0.3f);
        racer.Trail = go;
        return go;
    }

    /// <summary>Puts the clip an animation item carries into the racer's override slot of that state.</summary>
    public static void OverrideClip(ModelController racer, string state, Equipment item)
    {
        // The racer's own animator reference is preferred; the lookup on the model object covers a
        // racer where it is not set. If neither gives one, the call does nothing.
        var animator = racer.Animator ?? racer.ModelTransform?.GameObject.GetComponent<Animator>();
        if (animator == null) return;
        var clip = OutfitLooks.ClipOf(item, state);
        // Figures from BuildModel have an override controller and take the clip in its slot for
        // the state. With any other controller the override is handed to the animator itself.
        if (animator.RuntimeController is AnimatorOverrideController o) o[state] = clip;
        else animator.OverrideClip(state, clip);
    }

    /// <summary>
    /// Switches on the child named after the item's MeshName and switches off its sibling parts. If
    /// no name matches, all the parts end up off.
    /// </summary>
    private static void ShowOnly(Transform? joint, Equipment item)
    {
        if (joint == null) return;
        foreach (var c in joint.Children)
        {
            var go = c.GameObject;
            // Only names ending in "_geo" count as outfit parts. Under "Body" this spares the head
            // and arm joints: choosing "body02_geo" turns "body01_geo" off but leaves "Head"
            // alone. A catalogue MeshName therefore needs that ending to be switched at all.
            bool part = go.Name.EndsWith("_geo", StringComparison.Ordinal);
            if (!part) continue;
            bool wanted = go.Name == item.MeshName;
            // The active flag is written only when it changes, so dressing again in the same item
            // does not toggle the part.
            if (go.ActiveSelf != wanted) go.SetActive(wanted);
            if (!wanted) continue;
            // the item's main piece wears the item's own material
            if (c.ChildCount > 0 && c.GetChild(0).GameObject.GetComponent<SkinnedMeshRenderer>() is { } r) r.SharedMaterial = item.SharedMaterial;
        }
    }

    /// <summary>
    /// Builds one head item as a part under the joint, named so that ShowOnly can find it. The part
    /// is parented before its pieces are added, because Piece reaches the rig through the parents.
    /// The skull must stay the first child: ShowOnly puts the item's material on child 0.
    /// </summary>
    private static GameObject BuildHead(Transform joint, Equipment item)
    {
        var part = new GameObject(item.MeshName);
        part.Transform.SetParent(joint, false);
        var t = part.Transform;
        var accent = new Material { Name = item.EquipName + " accent", BaseColor = new Vector4(item.Accent, 1f) };
        var dark = new Material { Name = "Eyes", BaseColor = new Vector4(0.08f, 0.08f, 0.1f, 1f) };
        // the first piece is the head itself and wears the item's material
        Piece("Skull", t, LookMeshes.Head, new Vector3(0, 0.25f, 0), new Vector3(0.54f), item.SharedMaterial, tier: Core);
        Piece("EyeL", t, LookMeshes.Pebble, new Vector3(-0.1f, 0.29f, 0.225f), new Vector3(0.075f, 0.1f, 0.05f), dark, tier: Small);
        Piece("EyeR", t, LookMeshes.Pebble, new Vector3(0.1f, 0.29f, 0.225f), new Vector3(0.075f, 0.1f, 0.05f), dark, tier: Small);
        // The style only adds pieces around the shared skull and eyes. A style not listed gets the
        // tuft of hair. Pieces given no tier are Trim and disappear only at the silhouette level.
        switch (item.Style)
        {
            case "cap":
                Piece("Crown", t, PrimitiveShape.Sphere, new Vector3(0, 0.36f, -0.01f), new Vector3(0.53f, 0.36f, 0.53f), accent);
                Piece("Brim", t, PrimitiveShape.Cube, new Vector3(0, 0.38f, 0.25f), new Vector3(0.36f, 0.04f, 0.22f), accent);
                break;
            case "cat":
                Piece("EarL", t, PrimitiveShape.Cone, new Vector3(-0.16f, 0.52f, 0), new Vector3(0.16f, 0.2f, 0.1f), item.SharedMaterial);
                Piece("EarR", t, PrimitiveShape.Cone, new Vector3(0.16f, 0.52f, 0), new Vector3(0.16f, 0.2f, 0.1f), item.SharedMaterial);
                Piece("Muzzle", t, PrimitiveShape.Sphere, new Vector3(0, 0.16f, 0.2f), new Vector3(0.2f, 0.12f, 0.12f), accent, tier: Small);
                break;
            case "bunny":
                Piece("EarL", t, PrimitiveShape.Capsule, new Vector3(-0.1f, 0.66f, 0), new Vector3(0.1f, 0.24f, 0.06f), item.SharedMaterial);
                Piece("EarR", t, PrimitiveShape.Capsule, new Vector3(0.1f, 0.66f, 0), new Vector3(0.1f, 0.24f, 0.06f), item.SharedMaterial);
                Piece("Nose", t, PrimitiveShape.Sphere, new Vector3(0, 0.18f, 0.25f), new Vector3(0.07f), accent, tier: Small);
                break;
            case "horns":
                Piece("Helmet", t, PrimitiveShape.Sphere, new Vector3(0, 0.34f, 0), new Vector3(0.54f, 0.34f, 0.54f), accent);
                // The horns mirror each other: opposite x offsets need opposite tilts about z.
                Piece("HornL", t, PrimitiveShape.Cone, new Vector3(-0.3f, 0.48f, 0), new Vector3(0.1f, 0.26f, 0.1f), Ivory, new Vector3(0, 0, 40));
                Piece("HornR", t, PrimitiveShape.Cone, new Vector3(0.3f, 0.48f, 0), new Vector3(0.1f, 0.26f, 0.1f), Ivory, new Vector3(0, 0, -40));
                break;
            case "tophat":
                Piece("HatBrim", t, PrimitiveShape.Cylinder, new Vector3(0, 0.46f, 0), new Vector3(0.56f, 0.03f, 0.56f), accent);
                Piece("HatTop", t, PrimitiveShape.Cylinder, new Vector3(0, 0.66f, 0), new Vector3(0.34f, 0.2f, 0.34f), accent);
                Piece("HatBand", t, PrimitiveShape.Cylinder, new Vector3(0, 0.52f, 0), new Vector3(0.35f, 0.04f, 0.35f), Red, tier: Small);
                break;
            case "crown":
                Piece("Band", t, PrimitiveShape.Cylinder, new Vector3(0, 0.5f, 0), new Vector3(0.36f, 0.07f, 0.36f), accent);
                for (int i = 0; i < 5; i++)
                {
                    // Spreads five points evenly round a circle of radius 0.16, 72 degrees apart.
                    // Point 0 has angle 0 and sits at the front (x 0, z 0.16), above the jewel;
                    // point 1 lands at about x 0.152, z 0.049.
                    float a = i / 5f * MathF.Tau;
                    Piece("Point" + i, t, PrimitiveShape.Cone, new Vector3(MathF.Sin(a) * 0.16f, 0.62f, MathF.Cos(a) * 0.16f), new Vector3(0.08f, 0.14f, 0.08f), accent);
                }
                Piece("Jewel", t, PrimitiveShape.Sphere, new Vector3(0, 0.5f, 0.18f), new Vector3(0.07f), Red, tier: Small);
                break;
            case "antenna":
                Piece("Visor", t, PrimitiveShape.Cube, new Vector3(0, 0.28f, 0.2f), new Vector3(0.36f, 0.12f, 0.12f), accent);
                Piece("Mast", t, PrimitiveShape.Cylinder, new Vector3(0, 0.6f, 0), new Vector3(0.03f, 0.12f, 0.03f), dark, tier: Small);
                Piece("Bulb", t, PrimitiveShape.Sphere, new Vector3(0, 0.74f, 0), new Vector3(0.1f), accent);
                break;
            default: // round: a tuft of hair
                Piece("Hair", t, PrimitiveShape.Sphere, new Vector3(0, 0.44f, -0.04f), new Vector3(0.42f, 0.18f, 0.42f), accent);
                break;
        }
        return part;
    }

    /// <summary>
    /// Works like BuildHead, with the torso as the first child that ShowOnly gives the item's
    /// material. A style not listed gets the collar.
    /// </summary>
    private static GameObject BuildBody(Transform joint, Equipment item)
    {
        var part = new GameObject(item.MeshName);
        part.Transform.SetParent(joint, false);
        var t = part.Transform;
        var accent = new Material { Name = item.EquipName + " accent", BaseColor = new Vector4(item.Accent, 1f) };
        Piece("Torso", t, LookMeshes.Torso, new Vector3(0, 0.35f, 0), new Vector3(0.6f, 0.43f, 0.44f), item.SharedMaterial, tier: Core);
        switch (item.Style)
        {
            case "stripes":
                // The bands sit at heights 0.22, 0.39 and 0.56, and are slightly wider and deeper
                // in scale than the torso so that they show around it.
                for (int i = 0; i < 3; i++)
                    Piece("Stripe" + i, t, PrimitiveShape.Cylinder, new Vector3(0, 0.22f + i * 0.17f, 0), new Vector3(0.63f, 0.045f, 0.47f), accent);
                break;
            case "belt":
                Piece("Belt", t, PrimitiveShape.Cylinder, new Vector3(0, 0.16f, 0), new Vector3(0.6f, 0.07f, 0.46f), accent);
                Piece("Buckle", t, PrimitiveShape.Cube, new Vector3(0, 0.16f, 0.23f), new Vector3(0.12f, 0.1f, 0.03f), Gold, tier: Small);
                break;
            case "cape":
                // Hung behind the torso at negative z and tilted about x, so it does not hang
                // parallel to the back.
                Piece("Cape", t, PrimitiveShape.Cube, new Vector3(0, 0.34f, -0.26f), new Vector3(0.54f, 0.7f, 0.04f), accent, new Vector3(-10, 0, 0));
                Piece("Emblem", t, PrimitiveShape.Sphere, new Vector3(0, 0.48f, 0.225f), new Vector3(0.18f, 0.18f, 0.04f), Gold, tier: Small);
                break;
            case "vest":
                Piece("VestL", t, PrimitiveShape.Cube, new Vector3(-0.15f, 0.4f, 0.2f), new Vector3(0.16f, 0.5f, 0.06f), accent);
                Piece("VestR", t, PrimitiveShape.Cube, new Vector3(0.15f, 0.4f, 0.2f), new Vector3(0.16f, 0.5f, 0.06f), accent);
                break;
            case "armor":
                Piece("Plate", t, PrimitiveShape.Cube, new Vector3(0, 0.42f, 0.21f), new Vector3(0.44f, 0.42f, 0.06f), accent);
                Piece("PadL", t, PrimitiveShape.Sphere, new Vector3(-0.3f, 0.62f, 0), new Vector3(0.2f, 0.14f, 0.2f), accent);
                Piece("PadR", t, PrimitiveShape.Sphere, new Vector3(0.3f, 0.62f, 0), new Vector3(0.2f, 0.14f, 0.2f), accent);
                break;
            case "scarf":
                Piece("Scarf", t, PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.44f, 0.06f, 0.38f), accent);
                Piece("ScarfEnd", t, PrimitiveShape.Cube, new Vector3(0.12f, 0.52f, 0.23f), new Vector3(0.1f, 0.3f, 0.04f), accent, tier: Small);
                break;
            case "star":
                Piece("Star", t, PrimitiveShape.Sphere, new Vector3(0, 0.42f, 0.22f), new Vector3(0.24f, 0.24f, 0.05f), accent);
                Piece("StarRay", t, PrimitiveShape.Cube, new Vector3(0, 0.42f, 0.23f), new Vector3(0.34f, 0.06f, 0.04f), accent, new Vector3(0, 0, 45), tier: Small);
                break;
            default: // plain: a collar
                Piece("Collar", t, PrimitiveShape.Cylinder, new Vector3(0, 0.7f, 0), new Vector3(0.3f, 0.04f, 0.26f), accent, tier: Small);
                break;
        }
        return part;
    }

    /// <summary>
    /// These three materials are shared by all figures that use them, unlike the accents, which are
    /// made per part. Changing a colour on one at run time would recolour every such piece.
    /// </summary>
    private static readonly Material Ivory = new() { Name = "Ivory", BaseColor = new Vector4(0.96f, 0.93f, 0.84f, 1f) };
    private static readonly Material Red = new() { Name = "Red", BaseColor = new Vector4(0.85f, 0.12f, 0.15f, 1f) };
    private static readonly Material Gold = new() { Name = "Gold", BaseColor = new Vector4(1f, 0.8f, 0.15f, 1f) };

    private static Transform Child(string name, Transform parent, Vector3 at) => RacerFigure.Child(name, parent, at);

    /// <summary>
    /// The layer of the player's own racer's drawn pieces (they have no colliders): the renderer draws them
    /// over faded ghosts, so a ghost never hides the player's racer.
    /// </summary>
    public const int OwnRacerLayer = 30;

    // how soon a piece gives way when its figure is small on screen (see RacerRig.LevelFor)
    private const int Core = 0, Trim = 1, Small = 2;

    /// <summary>
    /// Turns the primitive shape into its mesh and passes the rest on. Unless told otherwise, a
    /// piece counts as Trim.
    /// </summary>
    private static void Piece(string name, Transform parent, PrimitiveShape shape, Vector3 at, Vector3 scale, Material material, Vector3? euler = null, int tier = Trim) =>
        Piece(name, parent, LookMeshes.Of(shape), at, scale, material, euler, tier);

    /// <summary>
    /// Creates one drawn piece in its parent's space and registers it with the rig above it, if
    /// there is one. Without a rig the piece is still drawn, but gets no special layer and takes no
    /// part in the levels of detail.
    /// </summary>
    private static void Piece(string name, Transform parent, Mesh mesh, Vector3 at, Vector3 scale, Material material, Vector3? euler = null, int tier = Trim)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        if (FindRig(parent) is not { } rig) return;
        // Read at the moment the piece is made, so BuildModel must set AlwaysWhole before it
        // builds the first piece.
        if (rig.AlwaysWhole) go.Layer = OwnRacerLayer;
        // Core pieces go in neither list, so RacerRig.Show never hides them and they form the
        // silhouette. Small pieces are hidden from level 1 on, Trim at level 2. Show acts only
        // when the level changes, so a piece added while the figure is already reduced keeps its
        // own visibility until the next change.
        if (tier != Core) (tier == Small ? rig.SmallPieces : rig.TrimPieces).Add(r);
    }

    private static RacerRig? FindRig(Transform t)
    {
        // The search starts at the given transform itself and climbs to the top of the hierarchy;
        // the nearest rig wins, and null means there is none.
        for (var at = t; at != null; at = at.Parent)
            if (at.GameObject.GetComponent<RacerRig>() is { } rig) return rig;
        return null;
    }
}
