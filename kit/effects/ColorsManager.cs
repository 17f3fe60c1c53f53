using Lifeline.Platform.Core;
using Lifeline.Platform.Effects;
using Lifeline.Platform.Maths;
using Lifeline.Platform.Render;

namespace Lifeline.Kit.Effects;

/// <summary>
/// The scene palette: parallel lists of materials and colours (entry i of each is palette colour i).
/// Effects ask it for the next colour index and have it recolour their particle instances. The
/// number of palette colours is the count of <see cref="ColorsList"/>.
/// </summary>
public sealed class ColorsManager : Component
{
    public enum Methods
    {
        Sequential = 0,
        Random = 1,
    }

    /// <summary>The palette in use in the running engine: the last one created; none once it is destroyed.</summary>
    public static ColorsManager? cm
    {
        get => EngineServices.OfAmbient<ColorsManager>();
        set => EngineServices.SetForItsEngine(value);
    }

    public List<Material?> MaterialsList = new();

    public List<Color> ColorsList = new();

    protected override void OnCreated() => cm = this;

    protected override void OnDestroyed() => Engine.Services.Release(this);

    /// <summary>
    /// Gives each of <paramref name="ps"/>'s material systems palette material <paramref name="ColorID"/>
    /// (as material and trail material), then each of its colour systems the palette colour as one
    /// constant start colour. An index that a list cannot serve leaves that list's part alone.
    /// </summary>
    public void ChangeColors(Orv_ParticleSystem? ps, int ColorID)
    {
        if (!ps.IsAlive())
        {
            return;
        }
        var material = ColorID >= 0 && ColorID < MaterialsList.Count ? MaterialsList[ColorID] : null;
        if (material != null)
        {
            for (int i = 0; i < ps!.MaterialsToChange.Count; i++)
            {
                var system = ps.MaterialsToChange[i];
                if (system.IsAlive())
                {
                    system!.Material = material;
                    system.TrailMaterial = material;
                }
            }
        }
        if (ColorID >= 0 && ColorID < ColorsList.Count)
        {
            var color = ColorsList[ColorID];
            for (int i = 0; i < ps!.ColorsToChange.Count; i++)
            {
                var system = ps.ColorsToChange[i];
                if (system.IsAlive())
                {
                    system!.SetStartColor(color);
                }
            }
        }
    }

    /// <summary>
    /// The palette index after <paramref name="ReadyOnIndex"/> by <paramref name="Method"/>, also written
    /// into <paramref name="_currentIndex"/>. Sequential steps on by one, wrapping to 0 with
    /// <paramref name="LoopSequence"/> (without it, it stays on the last colour); random draws from the
    /// whole palette, and with <paramref name="AlwaysNewMaterial"/> never gives <paramref name="ReadyOnIndex"/>
    /// again (unless the palette has a single colour). An empty palette gives 0.
    /// </summary>
    public int GetNextColor(Methods Method, int ReadyOnIndex, ref int _currentIndex, bool AlwaysNewMaterial, bool LoopSequence)
    {
        int n = ColorsList.Count;
        int result;
        if (n == 0)
        {
            result = 0;
        }
        else if (Method == Methods.Sequential)
        {
            int next = ReadyOnIndex + 1;
            result = next < n ? next : LoopSequence ? 0 : n - 1;
        }
        else
        {
            result = Engine.Random.Range(0, n);
            // With one colour there is nothing else to draw.
            while (AlwaysNewMaterial && n > 1 && result == ReadyOnIndex)
            {
                result = Engine.Random.Range(0, n);
            }
        }
        _currentIndex = result;
        return result;
    }
}

/// <summary>On the root of a particle effect template: which of its systems take the palette material, and which the palette colour.</summary>
public sealed class Orv_ParticleSystem : Component
{
    /// <summary>Each one's renderer takes the palette material, as material and as trail material.</summary>
    public List<ParticleSystem?> MaterialsToChange = new();

    /// <summary>Each one takes the palette colour as its start colour.</summary>
    public List<ParticleSystem?> ColorsToChange = new();
}

/// <summary>A list of materials that hands out the one following a given index, in order or at random.</summary>
public sealed class RainbowColorsSO : Component
{
    /// <summary>Numbered the other way round from the palette's methods.</summary>
    public enum getColorMethods
    {
        Random = 0,
        Sequential = 1,
    }

    /// <summary>An authored choice that callers may read; the pick itself takes the method it is given.</summary>
    public getColorMethods myMethod;

    public List<Material?> MaterialsList = new();

    public Material? GetNextColor(getColorMethods Method, int Index, bool AlwaysNewMaterial)
    {
        int n = MaterialsList.Count;
        if (n == 0)
        {
            return null;
        }
        int i;
        if (Method == getColorMethods.Sequential)
        {
            i = Index + 1;
            if (i >= n)
            {
                i -= n;
            }
            // An index from outside the list comes back into it.
            if (i < 0 || i >= n)
            {
                i = ((i % n) + n) % n;
            }
        }
        else
        {
            i = Engine.Random.Range(0, n);
            while (AlwaysNewMaterial && n > 1 && i == Index)
            {
                i = Engine.Random.Range(0, n);
            }
        }
        return MaterialsList[i];
    }
}

/// <summary>Gives the particle system on its object a random material of its own list, once before its first frame.</summary>
public sealed class Orv_RandomParticleRenderMaterial : Component
{
    public List<Material?> PFXMaterials = new();

    /// <summary>The particle system on this object; found at the first pick and kept.</summary>
    public ParticleSystem? psr { get; private set; }

    protected override void OnFirstFrame() => RefreshMat();

    public void RefreshMat()
    {
        psr ??= GetComponent<ParticleSystem>();
        if (psr != null && PFXMaterials.Count > 0)
        {
            psr.Material = PFXMaterials[Engine.Random.Range(0, PFXMaterials.Count)];
        }
    }
}
