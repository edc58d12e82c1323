using System.Collections;
using System.Numerics;
using TallyTrail.Platform;
using TallyTrail.Platform.Rendering;
using TallyTrail.Platform.Routines;
using TallyTrail.Platform.Scene;
using TallyTrail.Platform.Tweens;

namespace TallyTrail.Game.Core;

/// <summary>The shop's preview of one skin: a small snake of six parts that can wriggle, a wave running down it.</summary>
public sealed class SkinItem : Behaviour
{
    private static readonly string[] PartNames = ["Head", "Body1", "Body2", "Body3", "Body4", "Tail"];

    private readonly WaitForSeconds _partDelay = new(0.1f);
    private readonly Vector3[] _path = new Vector3[3];
    private RoutineHandle _anim;

    private Transform _transform = null!;

    /// <summary>The preview's object, cached on creation.</summary>
    public SceneObject _gameObject = null!;
    private readonly SpriteRenderer?[] _parts = new SpriteRenderer?[6];

    /// <summary>The skin shown.</summary>
    public int _modelId;

    /// <summary>The parts' transforms: head, body 1 to 4, tail.</summary>
    public readonly Transform?[] transAnims = new Transform?[6];

    /// <summary>The running wriggle tween of each part.</summary>
    public readonly TweenHandle[] tweenAnims = new TweenHandle[6];

    /// <summary>The head's image.</summary>
    public SpriteRenderer? _headImage => _parts[0];

    /// <summary>The tail's image.</summary>
    public SpriteRenderer? _tailImage => _parts[5];

    /// <inheritdoc/>
    protected override void Awake()
    {
        _transform = transform;
        _gameObject = sceneObject;
        for (int i = 0; i < PartNames.Length; i++) _parts[i] = _transform.Find(PartNames[i])?.sceneObject.GetComponent<SpriteRenderer>();
    }

    /// <summary>Shows skin id: head, four body parts and tail from its preview list.</summary>
    public void SetSKinId(int id)
    {
        _modelId = id;
        List<Sprite?>? list = ModelManager.inst?.GetSkinSpritesById(id);
        for (int i = 0; i < _parts.Length; i++)
        {
            SpriteRenderer? r = _parts[i];
            if (r == null) continue;
            if (list != null && i < list.Count) r.sprite = list[i];
            transAnims[i] = r.transform;
        }
    }

    /// <summary>Starts the wriggle.</summary>
    public void PlayAnim()
    {
        StopRoutine(_anim);
        // A wriggle that goes on until stopped is motion the player may have asked to be spared.
        if (Motion.reduced) return;
        _anim = StartRoutine(DoPlayAnim());
    }

    /// <summary>Stops the wriggle and eases every part back to x = 0.</summary>
    public void StopAnim()
    {
        StopRoutine(_anim);
        for (int i = 0; i < transAnims.Length; i++)
        {
            tweenAnims[i].Pause();
            Transform? t = transAnims[i];
            if (t != null) Tween.LocalMoveX(t, 0f, 0.1f);
        }
    }

    private IEnumerator DoPlayAnim()
    {
        for (int k = 0; k < transAnims.Length; k++)
        {
            Transform? t = transAnims[k];
            if (t != null)
            {
                Vector3 p = t.localPosition;
                _path[0] = new Vector3(0.05f, p.Y, p.Z);
                _path[1] = new Vector3(-0.05f, p.Y, p.Z);
                _path[2] = new Vector3(0f, p.Y, p.Z);
                tweenAnims[k].Kill();
                tweenAnims[k] = Tween.LocalPath(t, _path, 0.8f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
            }
            yield return _partDelay;
        }
    }
}
