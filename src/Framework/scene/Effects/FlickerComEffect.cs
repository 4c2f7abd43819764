using Engine;
using Framework.Foundation;

namespace Framework.Scenes;

#pragma warning disable CA1051, SA1401, IDE1006 // Scene and template data: public fields, so loading and copying keep them, named as the scene data names them.

/// <summary>Every <see cref="IntervalTime"/> seconds plays a random number of different animations of its list.</summary>
public sealed class FlickerComEffect : Behaviour
{
    public float IntervalTime = 2f;

    public int MinRandomNum = 1;

    public int MaxRandomNum = 1;

    public List<Animation?> mAnimList = [];

    public float mTimer;

    protected override void Update()
    {
        mTimer += Time.deltaTime;
        if (mTimer >= IntervalTime)
        {
            Play();
            mTimer = 0f;
        }
    }

    /// <summary>Plays n different animations, n from <see cref="MinRandomNum"/> up to but excluding <see cref="MaxRandomNum"/>.</summary>
    private void Play()
    {
        if (MinRandomNum < 0 || mAnimList.Count < MaxRandomNum)
        {
            Logger.Log("随机区域配置错误");
            return;
        }

        int n = MinRandomNum == MaxRandomNum ? MinRandomNum : Engine.Random.Range(MinRandomNum, MaxRandomNum);
        var pool = new List<Animation?>(mAnimList);
        for (int k = 0; k < n && pool.Count > 0; k++)
        {
            int i = Engine.Random.Range(0, pool.Count);
            var anim = pool[i];
            pool.RemoveAt(i);
            if (anim != null)
            {
                anim.Play();
            }
        }
    }
}
