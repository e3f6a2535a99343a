using System.Collections;
using Crossroll.Core;
using Crossroll.Engine;

namespace Crossroll.Track;

/// <summary>The pool of burst effects. A finished burst keeps its object and waits with shrunken pieces.</summary>
public sealed class BoomControl : Component
{
    public Template boomTemplate = null!;
    /// <summary>Finished bursts ready for reuse, taken from the end.</summary>
    public List<SceneObject> listBoom = new();

    public SceneObject GetBoom()
    {
        int last = listBoom.Count - 1;
        if (last < 0) return boomTemplate.Instantiate();
        var boom = listBoom[last];
        listBoom.RemoveAt(last);
        return boom;
    }

    public void SetBoom(SceneObject boom) => listBoom.Add(boom);

    public void ShowBoom(SceneObject trans) => GetBoom().GetComponent<BrelvoMest>()!.Boom(trans);

    public void ShowPlayerBoom(bool isLeft, Material blockMat) => GetBoom().GetComponent<BrelvoMest>()!.PlayerBoom(isLeft, blockMat);
}

/// <summary>One burst: twelve flat pieces fly out from the centre in the object's local x–y plane and shrink away.</summary>
public sealed class BrelvoMest : Component
{
    public const int Pieces = 12;
    const int Columns = 4;
    const int Rows = 3;
    // A block across a forward segment is this wide in x; it bursts facing the camera.
    const float ForwardBlockWidth = 1.2f;
    // How long a burst waits, in units of its flight, before it rejoins the pool.
    const float ReturnFactor = 1.2f;
    static readonly Vec3 PlayerScale = new(0.8f, 0.8f, 0.3f);

    /// <summary>Rows of four: entry 4 × row + column.</summary>
    public SceneObject[] listTrans = new SceneObject[Pieces];
    public Material boomMat = null!;
    public float duration;
    public float speedMin;
    public float speedMax;
    public Vec3 scale = new(0.25f, 0.33f, 1f);
    public Vec3 R = new(0f, 90f, 0f);

    public void Boom(SceneObject trans)
    {
        transform.position = trans.position;
        transform.eulerAngles = trans.localScale.x == ForwardBlockWidth ? Vec3.zero : R;
        Reset(trans.GetComponent<MeshRenderer>()!.material);
    }

    public void PlayerBoom(bool isLeft, Material blockMat)
    {
        transform.position = MainObjControl.Instant.playerCrt.transform.position;
        transform.localScale = PlayerScale;
        transform.eulerAngles = isLeft ? Vec3.zero : R;
        Reset(blockMat);
    }

    public void Reset(Material blockMat)
    {
        boomMat.SetColor(Material.FrontColor, blockMat.GetColor(Material.FrontColor));
        boomMat.SetColor(Material.TopColor, blockMat.GetColor(Material.TopColor));
        boomMat.SetColor(Material.LeftColor, blockMat.GetColor(Material.LeftColor));
        for (int i = 0; i < Rows; i++)
        {
            for (int j = 0; j < Columns; j++)
            {
                var p = new Vec3(-0.375f + 0.25f * j, -0.33f + 0.33f * i, 0f);
                var piece = listTrans[Columns * i + j];
                piece.localPosition = p;
                piece.localScale = scale;
                StartCoroutine(Jump(piece, p));
            }
        }
        StartCoroutine(WaitReturn());
    }

    public IEnumerator Jump(SceneObject box, Vec3 direct)
    {
        float timeJumpCounter = 0f;
        float speed = Rand.Range(speedMin, speedMax);
        direct = direct.normalized;
        while (timeJumpCounter < duration)
        {
            float dt = Time.deltaTime;
            timeJumpCounter += dt;
            box.localPosition += direct * speed * dt;
            box.localScale = Vec3.Lerp(scale, Vec3.zero, timeJumpCounter / duration);
            yield return null;
        }
    }

    public IEnumerator WaitReturn()
    {
        yield return Wait.Seconds(duration * ReturnFactor);
        SetBoom();
    }

    public void SetBoom() => MainObjControl.Instant.boomControl.SetBoom(gameObject);
}
