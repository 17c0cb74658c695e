using Vexel;
using Zelk.Editor;

Log.RemoveSink(Log.Sinks[0]);
Log.AddSink(new ErrorLogSink());
return EditorCommand.Run(args, Console.Out, Console.Error);
