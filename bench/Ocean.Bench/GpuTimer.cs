using GL = Silk.NET.OpenGL.GL;
using QueryObjectParameterName = Silk.NET.OpenGL.QueryObjectParameterName;
using QueryTarget = Silk.NET.OpenGL.QueryTarget;

namespace Ocean.Bench;

/// <summary>One GL time-elapsed query around a piece of GPU work, read after the GPU finished it.</summary>
public sealed class GpuTimer(GL gl)
{
    readonly uint _query = gl.GenQuery();

    /// <summary>GPU milliseconds of <paramref name="work"/>'s commands.</summary>
    public double Measure(Action work)
    {
        gl.Finish();
        gl.BeginQuery(QueryTarget.TimeElapsed, _query);
        work();
        gl.EndQuery(QueryTarget.TimeElapsed);
        gl.Finish();
        gl.GetQueryObject(_query, QueryObjectParameterName.Result, out ulong ns);
        return ns / 1e6;
    }
}
