using System.Runtime.CompilerServices;

// Tests reset process-wide state (id counters, the log switch, deployment secrets) between cases.
[assembly: InternalsVisibleTo("Framework.Tests")]
[assembly: InternalsVisibleTo("Bench")]
[assembly: InternalsVisibleTo("LuaHostileProbe")]
