namespace APP;

/// <summary>The release plan of one wave: which arrays are out, and when each is due.</summary>
public class SequenceRefreshData
{
    public Sequence sequence;
    public int waveId;
    public bool[] refreshState;
    public float[] refreshTime;

    public SequenceRefreshData(int waveId, float waveStartTime, Sequence sequence)
    {
        this.sequence = sequence;
        this.waveId = waveId;
        var delays = sequence.sequenceData!.refreshInterval;
        refreshState = new bool[delays.Length];
        refreshTime = new float[delays.Length];
        for (int i = 0; i < delays.Length; i++) refreshTime[i] = waveStartTime + delays[i];
    }

    /// <summary>Releases every due array; -1 when none was due, else how many enemies came.</summary>
    public int CheckRefresh(float time)
    {
        int n = -1;
        for (int i = 0; i < refreshState.Length; i++)
        {
            if (refreshState[i] || refreshTime[i] > time) continue;
            refreshState[i] = true;
            if (n < 0) n = 0;
            n += SequenceCreate.CreateArray(waveId, i, time - refreshTime[i], sequence);
        }
        return n;
    }

    public bool CheckRefreshEnd()
    {
        foreach (var s in refreshState)
            if (!s) return false;
        return true;
    }
}
