global using System.Collections;
global using System.Numerics;
global using Harvest.Platform.Hosting;
global using Harvest.Platform.Mathematics;
global using Harvest.Platform.Scene;
global using Harvest.Platform.Sequences;
global using Color = Harvest.Platform.Mathematics.Color;
