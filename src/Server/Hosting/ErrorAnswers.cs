/*
 * Installs two middlewares that share one writer: one answers unhandled exceptions with a fixed
 * 500, the other gives a JSON body to error responses that have none.
 */
using Microsoft.AspNetCore.Diagnostics;
using TwinRooms.Server.Wire;

namespace TwinRooms.Server.Hosting;

/// <summary>Turns unknown routes and unhandled errors into the usual JSON answer, never a stack trace.</summary>
public static class ErrorAnswers
{
    public static void Use(WebApplication app)
    {
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context => WriteAsync(context, StatusCodes.Status500InternalServerError, AnswerStatus.ServerError, "服务器内部错误"),
        });
        // Runs only for 400 to 599 responses whose body has not been started, so an endpoint's own
        // JSON refusal passes unchanged. The HTTP status is kept; only the body is added.
        app.UseStatusCodePages(context =>
        {
            var http = context.HttpContext;
            var message = http.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "接口不存在",
                StatusCodes.Status405MethodNotAllowed => "请求方法不支持",
                StatusCodes.Status413PayloadTooLarge => "请求过大",
                _ => "请求无法处理",
            };
            return WriteAsync(http, http.Response.StatusCode, AnswerStatus.BadRequest, message);
        });
    }

    private static Task WriteAsync(HttpContext context, int httpStatus, string status, string message)
    {
        context.Response.StatusCode = httpStatus;
        return context.Response.WriteAsJsonAsync(new Answer { Status = status, Message = message });
    }
}
